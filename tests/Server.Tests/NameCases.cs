/*
 * Holds a table of raw names with the fault expected, or null if the name is accepted, and the
 * text expected after clean-up. Tests take a row's key from `Names` and look the row up in `All`.
 */
using Windstack.Protocol;

namespace Windstack.Tests.Names;

/// <summary>
/// Display names and what the one name rule makes of them: the name kept, or why it is refused.
/// The service's tests and the game's sign-in screen tests both run this table.
/// </summary>
internal static class NameCases
{
    /// <summary>
    /// The kept text is given for refused names too: outer blanks are trimmed and letters composed,
    /// and nothing else is changed. Two Hangul fillers therefore stay in the kept text though the
    /// fault is `Empty`, so an empty result is not the test for that fault. The limits show in
    /// pairs of rows: 24 characters pass and 25 do not, three marks on a letter pass and four do
    /// not. A key written twice would silently replace the earlier row.
    /// </summary>
    public static readonly Dictionary<string, (string Raw, NameFault? Fault, string Kept)> All = new()
    {
        ["trimmed"] = ("  Ann  ", null, "Ann"),
        ["composed"] = ("Jose\u0301", null, "Jos\u00E9"),
        ["Cyrillic with a blank inside"] = ("Пётр Ильич", null, "Пётр Ильич"),
        ["Thai vowel and tone on one letter"] = ("\u0E17\u0E35\u0E48", null, "\u0E17\u0E35\u0E48"),
        ["three marks on a letter"] = ("x\u0301\u0302\u0303", null, "x\u0301\u0302\u0303"),
        ["24 characters"] = (new string('é', 24), null, new string('é', 24)),
        ["25 characters"] = (new string('é', 25), NameFault.TooLong, new string('é', 25)),
        ["empty"] = ("", NameFault.Empty, ""),
        ["blanks only"] = ("   \t ", NameFault.Empty, ""),
        ["ideographic spaces only"] = ("\u3000\u3000", NameFault.Empty, ""),
        ["Hangul fillers only"] = ("\u3164\u3164", NameFault.Empty, "\u3164\u3164"),
        ["blank Braille cells only"] = ("\u2800\u2800", NameFault.Empty, "\u2800\u2800"),
        ["combining marks only"] = ("\u0301\u0302", NameFault.Empty, "\u0301\u0302"),
        ["a bell"] = ("Ann\u0007", NameFault.Unshowable, "Ann\u0007"),
        ["a line break"] = ("A\nnn", NameFault.Unshowable, "A\nnn"),
        ["a right-to-left override"] = ("Ann\u202Eevil", NameFault.Unshowable, "Ann\u202Eevil"),
        ["a zero-width space"] = ("An\u200Bn", NameFault.Unshowable, "An\u200Bn"),
        ["a zero-width joiner"] = ("A\u200Dnn", NameFault.Unshowable, "A\u200Dnn"),
        ["a byte order mark"] = ("\uFEFFAnn", NameFault.Unshowable, "\uFEFFAnn"),
        ["a tag character"] = ("Ann\U000E0041", NameFault.Unshowable, "Ann\U000E0041"),
        ["a private-use character"] = ("Ann\uE000", NameFault.Unshowable, "Ann\uE000"),
        ["four marks on a letter"] = ("x\u0301\u0302\u0303\u0304", NameFault.TooManyMarks, "x\u0301\u0302\u0303\u0304"),
        ["a tower of marks"] = ("Z" + string.Concat(Enumerable.Repeat("\u0336\u0334", 8)), NameFault.TooManyMarks, "Z" + string.Concat(Enumerable.Repeat("\u0336\u0334", 8))),
    };

    /// <summary>
    /// Passes only the keys, which are plain strings and name each case readably in the test
    /// results.
    /// </summary>
    public static TheoryData<string> Names() => new(All.Keys);
}
