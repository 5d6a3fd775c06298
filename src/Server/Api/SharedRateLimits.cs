using System.Globalization;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Windstack.Server.Ranks;

namespace Windstack.Server.Api;

/// <summary>
/// With Redis, the same fixed windows as the in-process limits (per address, per player, and for
/// registrations), counted in Redis so that every copy of the service behind one address counts
/// together. The windows follow the clock, so the copies agree on where one ends. The in-process
/// limits stay behind these: if Redis fails, each copy still holds its own count.
/// </summary>
public sealed class SharedRateLimits(RequestDelegate next, ConfiguredRanks configured, IOptions<ServerSettings> settings, ILogger<SharedRateLimits> log)
{
    /// <summary>Counts the request in every window given (ARGV: each one's length, then each one's permits); answers the first one over, from 1, or 0.</summary>
    private const string CountScript =
        """
        local over = 0
        for i = 1, #KEYS do
          local n = redis.call('INCR', KEYS[i])
          if n == 1 then redis.call('PEXPIRE', KEYS[i], ARGV[i]) end
          if over == 0 and n > tonumber(ARGV[#KEYS + i]) then over = i end
        end
        return over
        """;

    private int _failing;

    public async Task InvokeAsync(HttpContext context)
    {
        if (configured.Ranks is not { } ranks)
        {
            await next(context);
            return;
        }
        var limits = settings.Value;
        var address = ClientNetwork.Of(context);
        var windows = new List<(string Key, int Permits, TimeSpan Length)> { ($"address:{address}", limits.RequestsPerAddressPerMinute, TimeSpan.FromMinutes(1)) };
        if (PlayerAuth.TokenHash(context) is { } hash) windows.Add(($"player:{hash}", limits.RequestsPerPlayerPerMinute, TimeSpan.FromMinutes(1)));
        if (context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == Endpoints.RegisterPolicy)
            windows.Add(($"register:{address}", limits.RegistrationsPerAddressPerHour, TimeSpan.FromHours(1)));
        TimeSpan? wait;
        try
        {
            wait = await OverAsync(ranks, windows);
            Interlocked.Exchange(ref _failing, 0);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            if (Interlocked.Exchange(ref _failing, 1) == 0)
                log.LogWarning("Redis failed ({Error}); each copy counts its own rate limits until it answers again", e.Message);
            wait = null;
        }
        if (wait is { } retry)
        {
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Refusals.Refuse(context, StatusCodes.Status429TooManyRequests, "Too many requests",
                "This player or address sent more requests than the service takes in a while; try again later.").ExecuteAsync(context);
            return;
        }
        await next(context);
    }

    /// <summary>
    /// Counts the request in each window, in one script for all of them (on a cluster, one per slot
    /// the keys fall in); the wait until the first full one ends, or null when none is full.
    /// </summary>
    private static async Task<TimeSpan?> OverAsync(RedisRanks ranks, List<(string Key, int Permits, TimeSpan Length)> windows)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var lengths = windows.Select(window => (long)window.Length.TotalMilliseconds).ToArray();
        var keys = windows.Select((window, i) => (RedisKey)$"windstack:limit:{window.Key}:{now / lengths[i]}").ToArray();
        var groups = Enumerable.Range(0, windows.Count).GroupBy(i => ranks.SlotOf(keys[i])).Select(group => group.ToArray()).ToArray();
        var answers = await Task.WhenAll(groups.Select(group => ranks.Database.ScriptEvaluateAsync(CountScript, [.. group.Select(i => keys[i])],
            [.. group.Select(i => (RedisValue)(lengths[i] * 2)), .. group.Select(i => (RedisValue)Math.Max(1, windows[i].Permits))])));
        // Each group answers the first of its windows that is full; the request's first of them is the one that refuses it.
        var full = groups.Select((group, g) => (int)answers[g] is var first and > 0 ? group[first - 1] : int.MaxValue).Min();
        return full == int.MaxValue ? null : TimeSpan.FromMilliseconds(lengths[full] - now % lengths[full]);
    }
}
