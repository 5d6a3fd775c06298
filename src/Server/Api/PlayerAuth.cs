using Windstack.Server.Storage;

namespace Windstack.Server.Api;

/// <summary>The player behind "Authorization: Bearer TOKEN", found by the token's hash.</summary>
public static class PlayerAuth
{
    private const string HashKey = "Windstack.TokenHash";

    /// <summary>The hash of the presented token, worked out once per request (the rate limiter needs it too).</summary>
    public static string? TokenHash(HttpContext context)
    {
        if (context.Items.TryGetValue(HashKey, out var known)) return (string?)known;
        string? hash = null;
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            var token = header["Bearer ".Length..].Trim();
            if (token.Length is > 0 and <= 256) hash = Tokens.Hash(token);
        }
        context.Items[HashKey] = hash;
        return hash;
    }

    public static async Task<(StoredPlayer? Player, IResult? Refusal)> RequireAsync(HttpContext context, LeaderboardStore store)
    {
        var hash = TokenHash(context);
        if (hash == null)
            return (null, Refusals.Refuse(context, StatusCodes.Status401Unauthorized, "Token missing", "Send the player's token as \"Authorization: Bearer TOKEN\"."));
        var player = await store.FindPlayerAsync(hash, context.RequestAborted);
        return player == null ? (null, Unknown(context)) : (player, null);
    }

    public static IResult Unknown(HttpContext context) =>
        Refusals.Refuse(context, StatusCodes.Status401Unauthorized, "Token not known", "No player has this token; register again for a new one.");
}
