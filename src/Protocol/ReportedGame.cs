using System.Globalization;
using Windstack.Rules;

namespace Windstack.Protocol;

/// <summary>
/// A game as the game knows it, the whole of what a report says: the deal (board 0 to 5, Hard or
/// Easy, its number), the undos and clues left when it began, and every move in order. The
/// service plays it again with the game's own rules and keeps the score the moves earned, so a
/// score cannot be made up.
/// </summary>
/// <param name="Moves">
/// One text per move: "T12,40" the player took tiles 12 and 40 (the first chosen first), "A12,40"
/// automatic play took them, "U" an undo, "C" a clue, "R" a video's refill, "F" the fallen tiles,
/// "Y" a redo, "S4711" the shuffle dealt from seed 4711.
/// </param>
public sealed record ReportedGame(int Board, bool Hard, int Deal, int Undos, int Clues, IReadOnlyList<string> Moves)
{
    /// <summary>Far more than any game takes (72 pairs, a few undos and clues); a longer one is refused unread.</summary>
    public const int MaxMoves = 1000;

    public const string MovePattern = "^(?:[TA][0-9]{1,3},[0-9]{1,3}|[UCRFY]|S[0-9]{1,10})$";

    public static ReportedGame From(GameRecord record) =>
        new(record.Layout, record.Hard, record.Deal, record.Undos, record.Clues, record.Moves.Select(Text).ToList());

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
            if (Parse(Moves[i]) is not { } move)
            {
                problem = $"Move {i + 1} is not a move: \"{Shown(Moves[i])}\" (moves are T12,40, A12,40, U, C, R, F, Y or S4711).";
                return null;
            }
            moves.Add(move);
        }
        return new GameRecord(Board, Hard, Deal, moves, Undos, Clues);
    }

    public static string Text(Move move) => move.Kind switch
    {
        MoveKind.Take => string.Create(CultureInfo.InvariantCulture, $"T{move.A},{move.B}"),
        MoveKind.AutoTake => string.Create(CultureInfo.InvariantCulture, $"A{move.A},{move.B}"),
        MoveKind.Undo => "U",
        MoveKind.Clue => "C",
        MoveKind.Refill => "R",
        MoveKind.Fall => "F",
        MoveKind.Redo => "Y",
        MoveKind.Shuffle => string.Create(CultureInfo.InvariantCulture, $"S{move.A}"),
        _ => throw new ArgumentOutOfRangeException(nameof(move), move.Kind, "A move the reports do not know."),
    };

    private static Move? Parse(string? text)
    {
        switch (text)
        {
            case "U": return Move.Undone;
            case "C": return Move.Clued;
            case "R": return Move.Refilled;
            case "F": return Move.Fell;
            case "Y": return Move.Redone;
            case { Length: >= 2 and <= 11 } when text[0] == 'S':
                return int.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? Move.ShuffledWith(seed) : null;
            case { Length: >= 4 and <= 8 } when text[0] is 'T' or 'A':
                var comma = text.IndexOf(',');
                if (comma < 2 || !int.TryParse(text.AsSpan(1, comma - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var a)
                    || !int.TryParse(text.AsSpan(comma + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var b))
                    return null;
                return text[0] == 'T' ? Move.Taken(a, b) : Move.AutoTaken(a, b);
            default: return null;
        }
    }

    /// <summary>The caller's text goes back in a refusal: printable ASCII only, and short.</summary>
    private static string Shown(string? text) =>
        text == null ? "null" : new string(text.Take(16).Select(c => c is >= ' ' and < '\x7f' and not '"' ? c : '?').ToArray());
}
