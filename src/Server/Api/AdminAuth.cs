using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Windstack.Protocol;

namespace Windstack.Server.Api;

/// <summary>
/// The operator's key, sent as "X-Admin-Key: KEY". The settings hold only its SHA-256
/// (Leaderboard:AdminKeyHash), so neither the settings file nor the process's environment gives it
/// away; without the setting there is no operator, and no key is built in.
/// </summary>
public static class AdminAuth
{
    public static IResult? Check(HttpContext context, IOptions<ServerSettings> settings)
    {
        if (settings.Value.AdminKeyHashBytes() is not { } expected)
            return Refusals.Refuse(context, StatusCodes.Status403Forbidden, "No operator",
                "This service has no admin key set (Leaderboard:AdminKeyHash), so it takes no removals.");
        var key = context.Request.Headers[ProtocolRoutes.AdminKeyHeader].ToString();
        if (key.Length == 0)
            return Refusals.Refuse(context, StatusCodes.Status401Unauthorized, "Admin key missing", $"Send the operator's key as \"{ProtocolRoutes.AdminKeyHeader}: KEY\".");
        // A 256-bit random key needs no slow hash; the comparison takes the same time wherever the hashes differ.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        if (!CryptographicOperations.FixedTimeEquals(given, expected))
            return Refusals.Refuse(context, StatusCodes.Status401Unauthorized, "Admin key not accepted", "This is not the operator's key.");
        return null;
    }
}
