using Windstack.Platform.Clients.Games;

namespace Assets.Scripts;

/// <summary>What was done in the game on the table, move by move, as the rules keep it and replay it.</summary>
public partial class Game
{
    /// <summary>Every move of the game on the table that changed it, in order, from its deal on.</summary>
    public IReadOnlyList<Move> Moves => _rules.Moves;

    /// <summary>The undos and clues left when the game on the table was dealt: the counters carry over from game to game.</summary>
    public int StartUndos => _rules.UndosAtStart;

    public int StartClues => _rules.CluesAtStart;

    /// <summary>
    /// The game on the table as a report carries it (its deal, its starting counters, its moves), for
    /// the leaderboard to play again; null before the first deal.
    /// </summary>
    public PlayedGame? Reported() =>
        CanReplay ? new PlayedGame(DealLayout, DealHard, DealNumber, StartUndos, StartClues, Moves.Select(m => m.ToWord()).ToList()) : null;

    /// <summary>A pair was taken in this game, even if it came back since.</summary>
    public bool PairsTaken => Moves.Any(m => m.Kind is MoveKind.Take or MoveKind.AutoTake);

    /// <summary>The tiles fell back in this game (G): its score started again from 0 then.</summary>
    public bool TilesHaveFallen => Moves.Any(m => m.Kind == MoveKind.Fall);
}
