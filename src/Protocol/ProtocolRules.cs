using System.Globalization;
using System.Text;

namespace Windstack.Protocol;

/// <summary>What both ends accept: names, leaderboard identifiers, scores, tags and keys.</summary>
public static class ProtocolRules
{
    public const int NameMaxLength = 24;

    public const int LeaderboardIdLength = 18;

    public const int MaxPageRows = 100;

    public const int TagMaxLength = 64;

    public const int IdempotencyKeyMaxLength = 64;

    /// <summary>The game's score is a 32-bit signed number sent widened, so nothing outside its range is real.</summary>
    public const long ScoreMinimum = int.MinValue;

    public const long ScoreMaximum = int.MaxValue;

    /// <summary>
    /// A display name as it will be shown: trimmed and composed, 1 to 24 characters (code points),
    /// with no control or line-breaking character. Null and a reason when the name breaks a rule.
    /// </summary>
    public static string? NormaliseName(string? name, out string reason)
    {
        reason = "";
        if (name == null || !IsWellFormed(name))
        {
            reason = "The name is missing or not valid text.";
            return null;
        }
        var trimmed = name.Trim().Normalize(NormalizationForm.FormC);
        if (trimmed.Length == 0)
        {
            reason = "The name is empty.";
            return null;
        }
        var length = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            length++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                reason = "The name holds a control character.";
                return null;
            }
        }
        if (length > NameMaxLength)
        {
            reason = $"The name is longer than {NameMaxLength} characters.";
            return null;
        }
        return trimmed;
    }

    /// <summary>Exactly 18 ASCII letters, digits and hyphens.</summary>
    public static bool IsLeaderboardId(string? id) =>
        id is { Length: LeaderboardIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    public static bool IsScoreInRange(long score) => score is >= ScoreMinimum and <= ScoreMaximum;

    /// <summary>Tags and keys: printable ASCII without blanks, so they read safely in logs and keys.</summary>
    public static bool IsTag(string? tag) => tag != null && tag.Length <= TagMaxLength && tag.All(c => c is > ' ' and < '\x7f');

    public static bool IsIdempotencyKey(string? key) =>
        key is { Length: > 0 and <= IdempotencyKeyMaxLength } && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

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
