using System.Globalization;
using System.Text;

namespace Windstack.Protocol;

/// <summary>
/// The one rule of a display name, which the game's sign-in screen and the service both apply:
/// trimmed and composed (NFC), 1 to 24 characters (code points), something in it visible, nothing
/// that controls or hides text, and at most three combining marks on a letter. Names that read
/// alike but differ by an invisible character could pass one player off as another.
/// </summary>
public static class NameRule
{
    public const int MaxLength = ProtocolRules.NameMaxLength;

    /// <summary>Enough for every script's stacked vowels and tones (Thai, Vietnamese typed decomposed); far short of a tower.</summary>
    public const int MaxMarksPerLetter = 3;

    /// <summary>The name as it will be kept, or why it cannot be; <paramref name="name"/> is the trimmed, composed text either way.</summary>
    public static NameFault? Check(string? raw, out string name)
    {
        name = "";
        if (raw == null || !IsWellFormed(raw)) return NameFault.NotText;
        name = raw.Trim().Normalize(NormalizationForm.FormC);
        var length = 0;
        var marks = 0;
        var visible = false;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned)
                return NameFault.Unshowable;
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                if (++marks > MaxMarksPerLetter) return NameFault.TooManyMarks;
            }
            else
            {
                marks = 0;
            }
            visible |= !IsInvisible(rune, category);
        }
        if (!visible) return NameFault.Empty;
        return length > MaxLength ? NameFault.TooLong : null;
    }

    /// <summary>The reason the service gives in its refusal.</summary>
    public static string Describe(NameFault fault) => fault switch
    {
        NameFault.NotText => "The name is missing or not valid text.",
        NameFault.Empty => "The name is empty, or nothing in it can be seen.",
        NameFault.TooLong => $"The name is longer than {MaxLength} characters.",
        NameFault.Unshowable => "The name holds a control or format character (such as a zero-width space or a direction override).",
        _ => $"A letter of the name carries more than {MaxMarksPerLetter} combining marks.",
    };

    /// <summary>Blanks, marks with nothing to sit on, and the letters that draw as nothing (Hangul fillers, the blank Braille cell).</summary>
    private static bool IsInvisible(Rune rune, UnicodeCategory category) =>
        category is UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
        || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }
}
