namespace Windstack.Protocol;

/// <summary>What both ends accept: leaderboard identifiers, scores, tags and keys (names: <see cref="NameRule"/>).</summary>
public static class ProtocolRules
{
    public const int NameMaxLength = 24;

    public const int LeaderboardIdLength = 18;

    public const int MaxPageRows = 100;

    public const int TagMaxLength = 64;

    public const int IdempotencyKeyMaxLength = 64;

    /// <summary>Exactly 18 ASCII letters, digits and hyphens.</summary>
    public static bool IsLeaderboardId(string? id) =>
        id is { Length: LeaderboardIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>Tags and keys: printable ASCII without blanks, so they read safely in logs and keys.</summary>
    public static bool IsTag(string? tag) => tag != null && tag.Length <= TagMaxLength && tag.All(c => c is > ' ' and < '\x7f');

    public static bool IsIdempotencyKey(string? key) =>
        key is { Length: > 0 and <= IdempotencyKeyMaxLength } && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
