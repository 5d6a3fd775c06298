/*
 * Reads chord names into a root pitch class and intervals, and answers which pitch classes and
 * midi notes belong to them. "F#m7" gives F = 5, raised to 6, with 0, 3, 7, 10 above it: pitch
 * classes 6, 9, 1 and 4.
 */
namespace Windstack.Tools.SoundGen;

/// <summary>A chord as a root pitch class and intervals above it, read from names like "F#m7".</summary>
internal sealed record Chord(int RootPc, int[] Intervals)
{
    /// <summary>
    /// Keyed by what is left of the name after letter and accidental. The 14 of a ninth folds to 2
    /// in PitchClasses.
    /// </summary>
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["6"] = [0, 4, 7, 9],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["maj9"] = [0, 4, 7, 11, 14],
        ["m9"] = [0, 3, 7, 10, 14],
        ["add9"] = [0, 4, 7, 14],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["7sus4"] = [0, 5, 7, 10],
    };

    private static readonly Dictionary<char, int> Letters = new()
    {
        ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11,
    };

    public IEnumerable<int> PitchClasses => Intervals.Select(i => (RootPc + i) % 12);

    public bool Contains(int midi) => PitchClasses.Contains(Mod12(midi));

    public static Chord Parse(string name)
    {
        if (name.Length == 0 || !Letters.TryGetValue(name[0], out var root))
            throw new FormatException($"chord \"{name}\" does not start with a note letter");
        var rest = name[1..];
        if (rest.StartsWith('#'))
        {
            // The root may leave 0 to 11 here: "B#" gives 12 and "Cb" gives -1. Mod12 brings them
            // back to 0 and 11 at the end.
            root++;
            rest = rest[1..];
        }
        else if (rest.StartsWith('b'))
        {
            root--;
            rest = rest[1..];
        }
        if (!Qualities.TryGetValue(rest, out var intervals))
            throw new FormatException($"chord \"{name}\" has an unknown quality \"{rest}\"");
        return new Chord(Mod12(root), intervals);
    }

    /// <summary>
    /// The remainder keeps the sign of its left operand in C#, so -1 % 12 is -1; adding 12 and
    /// reducing again gives 11.
    /// </summary>
    public static int Mod12(int value) => ((value % 12) + 12) % 12;

    /// <summary>The midi note of pitch class <paramref name="pc"/> within [low, low + 12).</summary>
    public static int PlaceAbove(int pc, int low) => low + Mod12(pc - low);
}
