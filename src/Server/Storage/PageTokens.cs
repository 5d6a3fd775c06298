using System.Security.Cryptography;
using System.Text;

namespace Windstack.Server.Storage;

/// <summary>
/// Next-page tokens carry their position in the clear and a MAC of it under a key the database
/// keeps, so every copy of the service on one database takes the others' tokens and a token made
/// up or edited is refused.
/// </summary>
public sealed class PageTokens
{
    private const int MacBytes = 16;

    private byte[]? _key;

    /// <summary>Set once at start, when the database is up to date and its key read.</summary>
    public void UseKey(byte[] key) => _key = key;

    public string Encode(PageCursor cursor)
    {
        var payload = Encoding.ASCII.GetBytes(cursor.ToText());
        return $"{Base64Url(payload)}.{Base64Url(Mac(payload))}";
    }

    public PageCursor? TryDecode(string? token)
    {
        if (token is not { Length: > 0 and <= 160 }) return null;
        var dot = token.IndexOf('.');
        if (dot < 0 || FromBase64Url(token[..dot]) is not { } payload || FromBase64Url(token[(dot + 1)..]) is not { } mac) return null;
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(payload))) return null;
        return PageCursor.TryParse(Encoding.ASCII.GetString(payload));
    }

    private byte[] Mac(byte[] payload) =>
        HMACSHA256.HashData(_key ?? throw new InvalidOperationException("The page-token key is read at start, before the first page."), payload)[..MacBytes];

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var base64 = text.Replace('-', '+').Replace('_', '/');
        base64 = base64.PadRight(base64.Length + (4 - base64.Length % 4) % 4, '=');
        var bytes = new byte[base64.Length];
        return Convert.TryFromBase64String(base64, bytes, out var length) ? bytes[..length] : null;
    }
}
