using Assets.Scripts.Solver;

namespace Assets.Scripts;

/// <summary>
/// A game in progress as it is kept on disk: the deal (which tile on which slot), the pairs taken
/// in order, the clock, the score and the counters. Version 1.
/// </summary>
public sealed class SavedGame
{
    public const int CurrentVersion = 1;

    /// <summary>The longest clock a game can have: far beyond any game played, far below what the clock's arithmetic can hold.</summary>
    public static readonly TimeSpan MostClock = TimeSpan.FromDays(100);

    public int Version { get; set; } = CurrentVersion;

    public int Layout { get; set; }

    public bool Hard { get; set; }

    public int Deal { get; set; }

    /// <summary>The Id of the tile on each slot, in slot order.</summary>
    public int[] Slots { get; set; } = [];

    /// <summary>The pairs taken, first taken first; the first tile of each was chosen first.</summary>
    public int[][] Removed { get; set; } = [];

    /// <summary>The game clock, in 100-nanosecond ticks.</summary>
    public long Clock { get; set; }

    public int Score { get; set; }

    public int Undos { get; set; }

    public int Clues { get; set; }

    /// <summary>
    /// What is wrong with the save, or null when it describes a game that can go on: a known
    /// version and board, every tile on one slot, and every pair taken two free tiles of one key
    /// at the moment it was taken, with a pair still left to take.
    /// </summary>
    public string? Problem()
    {
        if (Version != CurrentVersion) return $"version {Version} is not {CurrentVersion}";
        if (Layout < 0 || Layout >= TileCollection.Layouts.Length) return $"there is no board {Layout}";
        var tiles = TileCollection.TileSet.Length;
        if (Slots == null || Removed == null) return "the deal or the pairs taken are missing";
        var slotCount = TileCollection.Layouts[Layout].Sum(f => f.Length);
        if (Slots.Length != slotCount || slotCount != tiles) return $"{Slots?.Length} tiles for {slotCount} slots";
        if (Slots.Any(id => id < 0 || id >= tiles) || Slots.Distinct().Count() != tiles) return "a tile is on no slot or on two";
        if (Clock < 0 || Undos < 0 || Clues < 0) return "a negative clock or counter";

        var slots = TablePosition.GetTablePositions(TileCollection.Layouts[Layout]);
        var slotOf = new int[tiles];
        for (var s = 0; s < slots.Count; s++)
        {
            slots[s].GameTile = new Tile { Id = Slots[s], TyleType = TileCollection.TileSet[Slots[s]] };
            slotOf[Slots[s]] = s;
        }
        // The model numbers the tiles of a full board in slot order.
        var board = BoardModel.FromSlots(slots);
        var on = board.Present;
        foreach (var pair in Removed)
        {
            if (pair is not { Length: 2 } || pair[0] == pair[1] || pair.Any(id => id < 0 || id >= tiles)) return "a pair is not two tiles";
            var (a, b) = (slotOf[pair[0]], slotOf[pair[1]]);
            if (!on.Has(a) || !on.Has(b) || board.Key[a] != board.Key[b] || !board.IsFree(on, a) || !board.IsFree(on, b))
                return $"tiles {pair[0]} and {pair[1]} could not have been taken together";
            on = on.Without(a).Without(b);
        }
        var free = Enumerable.Range(0, board.Count).Where(i => on.Has(i) && board.IsFree(on, i)).ToList();
        if (!free.Any(a => free.Any(b => a < b && board.Key[a] == board.Key[b]))) return "the game it holds is over";
        return null;
    }
}
