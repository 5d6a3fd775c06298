using Windstack.Rules;

namespace Windstack.Protocol;

/// <summary>
/// A game as the game knows it, the whole of what a report says: the deal (board 0 to 5, Hard or
/// Easy, its number), the undos and clues left when it began, and every move in order. The
/// service plays it again with the game's own rules and keeps the score the moves earned, so a
/// score cannot be made up.
/// </summary>
/// <param name="Moves">One word per move, as <see cref="Move.ToWord"/> writes it.</param>
public sealed record ReportedGame(int Board, bool Hard, int Deal, int Undos, int Clues, IReadOnlyList<string> Moves)
{
    /// <summary>Far more than any game takes (72 pairs, a few undos and clues); a longer one is refused unread.</summary>
    public const int MaxMoves = 1000;

    public const string MovePattern = "^(?:[TA][0-9]{1,3},[0-9]{1,3}|[UPCRFY]|S[0-9]{1,10})$";

    public static ReportedGame From(GameRecord record) =>
        new(record.Layout, record.Hard, record.Deal, record.Undos, record.Clues, record.Moves.Select(m => m.ToWord()).ToList());

    /// <summary>The game as the rules read it, or null and what is wrong with its shape (not yet whether its moves are legal).</summary>
    public GameRecord? ToRecord(out string problem)
    {
        problem = "";
        if (Board < 0 || Board >= TileCollection.Layouts.Length)
            problem = $"There is no board {Board}; the boards are 0 to {TileCollection.Layouts.Length - 1}.";
        else if (Undos is < 0 or > Points.FullCounter || Clues is < 0 or > Points.FullCounter)
            problem = $"A game begins with 0 to {Points.FullCounter} undos and clues, not {Undos} and {Clues}.";
        else if (Moves.Count > MaxMoves)
            problem = $"A game has at most {MaxMoves} moves.";
        if (problem.Length > 0) return null;
        var moves = new List<Move>(Moves.Count);
        for (var i = 0; i < Moves.Count; i++)
        {
            if (Move.FromWord(Moves[i]) is not { } move)
            {
                problem = $"Move {i + 1} is not a move: \"{Shown(Moves[i])}\" (moves are T12,40, A12,40, U, P, C, R, F, Y or S4711).";
                return null;
            }
            moves.Add(move);
        }
        return new GameRecord(Board, Hard, Deal, moves, Undos, Clues);
    }

    /// <summary>The caller's text goes back in a refusal: printable ASCII only, and short.</summary>
    private static string Shown(string? text) =>
        text == null ? "null" : new string(text.Take(16).Select(c => c is >= ' ' and < '\x7f' and not '"' ? c : '?').ToArray());
}
