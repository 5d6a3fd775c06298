namespace Assets.Scripts;

/// <summary>The game's rules: every move goes to them, and what they answer is shown on the table.</summary>
public partial class Game
{
    /// <summary>The pairs that can be taken now, rebuilt by every count.</summary>
    public List<Tile[]> PairList = new();

    private int _pairCount;

    private int _tileCount;

    private Play _rules = NoGame(Points.FullCounter, Points.FullCounter);

    // The board the rules were dealt for: the table's slots of a hand-made board are dealt anew.
    private List<TablePosition>? _rulesSlots;

    /// <summary>The rules of the game on the table: its board, pairs, score, counters and moves.</summary>
    public Play Rules
    {
        get
        {
            // A deal lays its tiles first; its rules begin when it is done.
            if (!IsDealing && Tplist != null && Tplist != _rulesSlots) Begin(Tplist);
            return _rules;
        }
    }

    /// <summary>Undos left; they carry over from game to game.</summary>
    public int undoS
    {
        get => _rules.Undos;
        set => _rules.Undos = value;
    }

    /// <summary>Clues left; they carry over from game to game.</summary>
    public int clueS
    {
        get => _rules.Clues;
        set => _rules.Clues = value;
    }

    /// <summary>The removed pairs, most recent last; the first tile of each was chosen first.</summary>
    public List<Tile[]> RemovedStack => _rules.Removed.Select(TilesOf).ToList();

    /// <summary>Before a deal has laid its tiles: nothing on the table, the counters as they were.</summary>
    private static Play NoGame(int undos, int clues) =>
        new(new Board(new SlotMap([]), [], TileCollection.Keys), hard: false, undos, clues);

    /// <summary>The rules of a new game on the tiles as the table's slots hold them.</summary>
    private void Begin(List<TablePosition> slots)
    {
        var board = new Board(SlotMapOf(slots), slots.Select(s => s.GameTile?.Id ?? -1).ToArray(), TileCollection.Keys);
        // A hand-made board may hold tiles already taken away.
        foreach (var slot in slots)
            if (slot.GameTile is { Released: true } gone) board.Remove(gone.Id);
        // A win is worth what the difficulty last chosen in the menu says.
        Follow(new Play(board, Engine.Prefs.GetInt("Hard") == 1, undoS, clueS), slots);
    }

    /// <summary>The map the slots were built from: their points, floor by floor in slot order.</summary>
    private static SlotMap SlotMapOf(List<TablePosition> slots)
    {
        var floors = slots.Count == 0 ? 0 : slots.Max(s => s.Floor) + 1;
        return new SlotMap(Enumerable.Range(0, floors)
            .Select(f => slots.Where(s => s.Floor == f).Select(s => new System.Numerics.Vector2(s.Position.X, s.Position.Z)).ToArray())
            .ToArray());
    }

    private void Follow(Play rules, List<TablePosition>? slots)
    {
        _rules = rules;
        _rulesSlots = slots;
        rules.PairTaken += (pair, byPlayer) =>
        {
            if (byPlayer) PlaySound(MatchClip);
            _tileSet[pair.A].Release();
            _tileSet[pair.B].Release();
        };
        rules.PairReturned += pair =>
        {
            _tileSet[pair.A].Return();
            _tileSet[pair.B].Return();
            Engine.Log.Info("Undo");
        };
        rules.TilesFell += Fall;
        rules.Shuffled += Reslot;
        rules.Counted += Counted;
        rules.Won += Result;
        rules.Stuck += Result;
    }

    /// <summary>The running score is the holder's: it is handed to the rules before they move, and taken back after.</summary>
    private Play HandIn()
    {
        var rules = Rules;
        if (dictionary != null) rules.Score = dictionary.score;
        return rules;
    }

    private void HandBack()
    {
        if (dictionary != null) dictionary.score = _rules.Score;
    }

    /// <summary>The rules decide, on the board of the game on the table (a removed tile as its place stands).</summary>
    public bool IsFree(Tile tile)
    {
        var board = Rules.Board;
        return tile.Id < board.TileCount && board.IsFree(tile.Id);
    }

    /// <summary>After every count of the rules: the pairs and the tiles left as the rules see them.</summary>
    private void Counted()
    {
        HandBack();
        PairList = _rules.Pairs.Select(TilesOf).ToList();
        _tileCount = _rules.TilesLeft;
        _pairCount = PairList.Count;
        BoardChanged?.Invoke();
    }

    private Tile[] TilesOf(TilePair pair) => [_tileSet[pair.A], _tileSet[pair.B]];
}
