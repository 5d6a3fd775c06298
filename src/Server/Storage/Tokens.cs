using System.Security.Cryptography;

namespace Windstack.Server.Storage;

/// <summary>
/// Player ids and secret tokens. A token has 256 random bits, so one SHA-256 of it is enough to
/// store: nothing can be guessed from the hash, and no slow password hash is needed.
/// </summary>
public static class Tokens
{
    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    public static bool IsPlayerId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
