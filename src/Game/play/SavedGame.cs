namespace Assets.Scripts;

/// <summary>
/// A game in progress as it is kept on disk: the deal (board, difficulty, number, and which tile
/// lies on which slot), every move in order with the undos and clues left when it was dealt, the
/// clock, the score and the counters. Version 2.
/// </summary>
public sealed class SavedGame
{
    public const int CurrentVersion = 2;

    /// <summary>The longest clock a game can have: far beyond any game played, far below what the clock's arithmetic can hold.</summary>
    public static readonly TimeSpan MostClock = TimeSpan.FromDays(100);

    public int Version { get; set; } = CurrentVersion;

    public int Layout { get; set; }

    public bool Hard { get; set; }

    public int Deal { get; set; }

    /// <summary>The Id of the tile on each slot, in slot order.</summary>
    public int[] Slots { get; set; } = [];

    /// <summary>Every move that changed the game, first first: pairs taken (the tile chosen first first), undos, clues, videos, falls.</summary>
    public Move[] Moves { get; set; } = [];

    /// <summary>The undos and the clues left when the game was dealt.</summary>
    public int StartUndos { get; set; } = Points.FullCounter;

    public int StartClues { get; set; } = Points.FullCounter;

    /// <summary>The game clock, in 100-nanosecond ticks.</summary>
    public long Clock { get; set; }

    public int Score { get; set; }

    public int Undos { get; set; }

    public int Clues { get; set; }

    /// <summary>The game played again by the rules from its deal and moves.</summary>
    public ReplayResult Replayed() => Replay.Run(new GameRecord(Layout, Hard, Deal, Moves ?? [], StartUndos, StartClues));

    /// <summary>
    /// What is wrong with the save, or null when it describes a game that can go on: a known
    /// version and board, a clock within its range, the numbered deal's tiles on the slots, every
    /// move one the rules allow at that point, and the score and counters exactly what those
    /// moves give (as the leaderboard service will count them), with a pair still left to take.
    /// </summary>
    public string? Problem()
    {
        if (Version != CurrentVersion) return $"version {Version} is not {CurrentVersion}";
        if (Layout < 0 || Layout >= TileCollection.Layouts.Length) return $"there is no board {Layout}";
        if (Slots == null || Moves == null) return "the deal or the moves are missing";
        if (Clock < 0 || Clock > MostClock.Ticks) return $"a clock of {Clock} ticks is out of range";
        if (StartUndos is < 0 or > Points.FullCounter || StartClues is < 0 or > Points.FullCounter)
            return $"counters of {StartUndos} and {StartClues} at the deal cannot be";
        var replayed = Replayed();
        if (replayed.Play is not { } play) return replayed.Problem;
        var dealt = Enumerable.Range(0, play.Board.Slots.Count).Select(play.Board.TileOn);
        if (!dealt.SequenceEqual(Slots)) return $"deal {Deal} does not lay these tiles on these slots";
        if (!replayed.Legal) return $"move {replayed.FailedAt + 1} could not have been made: {replayed.Problem}";
        if (Score != play.Score) return $"the score {Score} is not the {play.Score} its moves give";
        if (Undos != play.Undos || Clues != play.Clues) return $"counters of {Undos} and {Clues} are not the {play.Undos} and {play.Clues} its moves leave";
        if (play.Outcome != Outcome.Playing) return "the game it holds is over";
        return null;
    }
}
