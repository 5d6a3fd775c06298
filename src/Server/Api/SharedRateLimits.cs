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
    private const string CountScript = "local n = redis.call('INCR', KEYS[1]) if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end return n";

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
            wait = await OverAsync(ranks.Database, windows);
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

    /// <summary>Counts the request in each window; the wait until the first full one ends, or null when none is full.</summary>
    private static async Task<TimeSpan?> OverAsync(IDatabase redis, List<(string Key, int Permits, TimeSpan Length)> windows)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var counts = await Task.WhenAll(windows.Select(window =>
        {
            var length = (long)window.Length.TotalMilliseconds;
            var key = $"windstack:limit:{window.Key}:{now / length}";
            return redis.ScriptEvaluateAsync(CountScript, [key], [length * 2]);
        }));
        for (var i = 0; i < windows.Count; i++)
        {
            if ((long)counts[i] <= Math.Max(1, windows[i].Permits)) continue;
            var length = (long)windows[i].Length.TotalMilliseconds;
            return TimeSpan.FromMilliseconds(length - now % length);
        }
        return null;
    }
}
