using System.Numerics;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// The controller of the game scene. The scene hands it to the windows that drive it, and it
/// hands itself to the tiles it makes; the rest of its behaviour lives in the other parts of this class.
/// </summary>
public partial class Game : Component, ITable
{
    /// <summary>The tile template: every tile object is a copy of its object.</summary>
    public Tile? TilePrefab;

    /// <summary>The slots of the current deal; each deal stores its own list here at its first step.</summary>
    public List<TablePosition>? Tplist;

    /// <summary>Seconds the deal waits after each step.</summary>
    public float TilePlaceSpeed = 0.01f;

    private readonly List<Tile> _tileSet = new();

    private Routine? _deal;

    /// <summary>The 144 tiles; a tile's index is its Id.</summary>
    public IReadOnlyList<Tile> Tiles => _tileSet;

    Tile? ITable.Template => TilePrefab;

    List<TablePosition>? ITable.Slots
    {
        get => Tplist;
        set => Tplist = value;
    }

    /// <summary>
    /// Makes one tile per face of the tile set, in order, once per controller: later calls
    /// change nothing, since every deal of the scene reuses the same tiles.
    /// </summary>
    public void CreateTiles()
    {
        if (_tileSet.Count > 0) return;
        foreach (var face in TileCollection.TileSet)
            _tileSet.Add(Tile.Create(this, face, _tileSet.Count));
    }

    /// <summary>
    /// Starts dealing every tile onto the layout, on this controller. A deal still running is
    /// stopped first, so two deals never move the same tiles at once and its completion never runs.
    /// </summary>
    public void StartDeal(Maper.Maper maper, Vector2[][] map, Action? callback)
    {
        StopRoutine(_deal);
        RememberDeal(maper, map);
        _deal = StartRoutine(maper.Place(map, _tileSet, callback, TilePlaceSpeed));
        DealStarted?.Invoke();
    }
}
