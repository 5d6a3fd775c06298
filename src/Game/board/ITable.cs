namespace Assets.Scripts;

/// <summary>
/// What the pieces on the table ask of the game that lays them out: the template they are copied
/// from, the slots of the deal, whether they are free, and where a press goes. The game hands
/// itself to every tile it makes; nothing looks it up.
/// </summary>
public interface ITable
{
    /// <summary>The tile template: every tile object is a copy of its object.</summary>
    Tile? Template { get; }

    /// <summary>The slots of the current deal; a deal stores its own list here at its first step.</summary>
    List<TablePosition>? Slots { get; set; }

    /// <summary>A deal is laying out tiles: the board takes no presses until it is done.</summary>
    bool IsDealing { get; }

    /// <summary>What the rules say of the tile on the board of the game on the table; while a deal runs, still the last game's.</summary>
    bool IsFree(Tile tile);

    /// <summary>A free tile the player pressed, already showing itself selected.</summary>
    void SelectTile(Tile t);

    /// <summary>A press on a tile that is not free.</summary>
    void PlayWrong();
}
