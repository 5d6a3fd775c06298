using System.Globalization;
using System.Text;
using Windstack.Protocol;

namespace Windstack.GamesServices;

/// <summary>
/// The rules of a display name: 1 to 24 characters (code points, as the leaderboard server
/// counts them) once trimmed, nothing invisible or controlling. Every name taken here is one the
/// server takes too.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = ProtocolRules.NameMaxLength;

    /// <summary>The name as it will be kept (trimmed, composed), or why it cannot be.</summary>
    public static NameProblem? Check(string raw, out string name)
    {
        name = raw.Trim().Normalize(NormalizationForm.FormC);
        if (name.Length == 0) return NameProblem.Empty;
        foreach (var rune in name.EnumerateRunes())
        {
            // Format characters (bidirectional overrides, zero-width joiners) could make one name
            // pass for another on the leaderboard, so they go with the control characters.
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned)
                return NameProblem.ControlCharacters;
        }
        return name.EnumerateRunes().Count() > MaxLength ? NameProblem.TooLong : null;
    }
}
