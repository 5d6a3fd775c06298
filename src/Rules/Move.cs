using System.Globalization;

namespace Windstack.Rules;

/// <summary>One move of a game; <see cref="A"/> and <see cref="B"/> are the tile Ids of a pair taken, -1 otherwise.</summary>
public readonly record struct Move(MoveKind Kind, int A = -1, int B = -1)
{
    public static Move Taken(int a, int b) => new(MoveKind.Take, a, b);

    public static Move AutoTaken(int a, int b) => new(MoveKind.AutoTake, a, b);

    public static readonly Move Undone = new(MoveKind.Undo);

    /// <summary>An undo spent while the game was paused with a pair off: charged, and nothing came back.</summary>
    public static readonly Move UndoneWhilePaused = new(MoveKind.Undo, 0);

    public static readonly Move Clued = new(MoveKind.Clue);

    public static readonly Move Refilled = new(MoveKind.Refill);

    public static readonly Move Fell = new(MoveKind.Fall);

    public static readonly Move Redone = new(MoveKind.Redo);

    public static Move ShuffledWith(int seed) => new(MoveKind.Shuffle, seed);

    /// <summary>
    /// The move as a report writes it: "T12,40" the player took tiles 12 and 40 (the first chosen
    /// first), "A12,40" automatic play took them, "U" an undo, "P" an undo spent while the game
    /// was paused (charged, nothing came back), "C" a clue, "R" a video's refill, "F" the fallen
    /// tiles, "Y" a redo, "S4711" the shuffle dealt from seed 4711.
    /// </summary>
    public string ToWord() => Kind switch
    {
        // Replayed as a plain undo it would put back a pair the game kept off the table.
        MoveKind.Undo when this == UndoneWhilePaused => "P",
        MoveKind.Take => string.Create(CultureInfo.InvariantCulture, $"T{A},{B}"),
        MoveKind.AutoTake => string.Create(CultureInfo.InvariantCulture, $"A{A},{B}"),
        MoveKind.Undo => "U",
        MoveKind.Clue => "C",
        MoveKind.Refill => "R",
        MoveKind.Fall => "F",
        MoveKind.Redo => "Y",
        MoveKind.Shuffle => string.Create(CultureInfo.InvariantCulture, $"S{A}"),
        _ => throw new InvalidOperationException($"A move the reports do not know: {Kind}."),
    };

    /// <summary>The move a report's word stands for, or null for a text that is no move.</summary>
    public static Move? FromWord(string? text)
    {
        switch (text)
        {
            case "U": return Undone;
            case "P": return UndoneWhilePaused;
            case "C": return Clued;
            case "R": return Refilled;
            case "F": return Fell;
            case "Y": return Redone;
            case { Length: >= 2 and <= 11 } when text[0] == 'S':
                return int.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? ShuffledWith(seed) : null;
            case { Length: >= 4 and <= 8 } when text[0] is 'T' or 'A':
                var comma = text.IndexOf(',');
                if (comma < 2 || !int.TryParse(text.AsSpan(1, comma - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var a)
                    || !int.TryParse(text.AsSpan(comma + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var b))
                    return null;
                return text[0] == 'T' ? Taken(a, b) : AutoTaken(a, b);
            default: return null;
        }
    }
}
