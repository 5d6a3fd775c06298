using System.Globalization;

namespace Windstack.Server.Storage;

/// <summary>
/// The position after the last row of a page. A following page starts strictly after it, so rows
/// written in between neither repeat nor vanish at the seam. <see cref="PageTokens"/> hands it out.
/// </summary>
public sealed record PageCursor(long OrderScore, long ReportedAt, string PlayerId)
{
    public string ToText() => string.Create(CultureInfo.InvariantCulture, $"{OrderScore}:{ReportedAt}:{PlayerId}");

    public static PageCursor? TryParse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 3) return null;
        if (!long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var order)) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var at)) return null;
        if (!Tokens.IsPlayerId(parts[2])) return null;
        return new PageCursor(order, at, parts[2]);
    }
}
