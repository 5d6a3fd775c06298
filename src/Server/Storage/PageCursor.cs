using System.Globalization;
using System.Text;

namespace Windstack.Server.Storage;

/// <summary>
/// The position after the last row of a page. A following page starts strictly after it, so rows
/// written in between neither repeat nor vanish at the seam.
/// </summary>
public sealed record PageCursor(long OrderScore, long ReportedAt, string PlayerId)
{
    public string Encode() =>
        Convert.ToBase64String(Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{OrderScore}:{ReportedAt}:{PlayerId}")))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static PageCursor? TryDecode(string? token)
    {
        if (token is not { Length: > 0 and <= 128 }) return null;
        var base64 = token.Replace('-', '+').Replace('_', '/');
        base64 = base64.PadRight(base64.Length + (4 - base64.Length % 4) % 4, '=');
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out var length)) return null;
        var parts = Encoding.ASCII.GetString(bytes, 0, length).Split(':');
        if (parts.Length != 3) return null;
        if (!long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var order)) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var at)) return null;
        if (!Tokens.IsPlayerId(parts[2])) return null;
        return new PageCursor(order, at, parts[2]);
    }
}
