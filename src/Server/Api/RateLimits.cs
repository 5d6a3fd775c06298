using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Windstack.Protocol;

namespace Windstack.Server.Api;

/// <summary>
/// Fixed windows per address for every request, per player (by token) for every request that
/// carries one, and a tighter one per address for registrations. A refusal is a 429 problem with
/// Retry-After, counted against the limit's partition in the log.
/// </summary>
public static class RateLimits
{
    public static void AddLeaderboardRateLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServerSettings>>((options, settings) =>
        {
            var limits = settings.Value;
            var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetFixedWindowLimiter(ClientNetwork.Of(context), _ => Window(limits.RequestsPerAddressPerMinute, TimeSpan.FromMinutes(1))));
            var perPlayer = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                // The health call needs no player; a token sent with it does not spend the player's requests.
                context.Request.Path != ProtocolRoutes.Health && PlayerAuth.TokenHash(context) is { } hash
                    ? RateLimitPartition.GetFixedWindowLimiter(hash, _ => Window(limits.RequestsPerPlayerPerMinute, TimeSpan.FromMinutes(1)))
                    : RateLimitPartition.GetNoLimiter(""));
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perPlayer);
            options.AddPolicy(Endpoints.RegisterPolicy, context =>
                RateLimitPartition.GetFixedWindowLimiter(ClientNetwork.Of(context), _ => Window(limits.RegistrationsPerAddressPerHour, TimeSpan.FromHours(1))));
            options.OnRejected = async (rejected, cancel) =>
            {
                var context = rejected.HttpContext;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    context.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var problem = Refusals.Refuse(context, StatusCodes.Status429TooManyRequests, "Too many requests",
                    "This player or address sent more requests than the service takes in a while; try again later.",
                    Partition(context, perAddress, perPlayer));
                await problem.ExecuteAsync(context);
            };
        });
    }

    /// <summary>
    /// Which limit refused: the address's when its window is spent, else the player's (named by the
    /// start of the token's hash, which says nothing of the token), else the registrations'.
    /// </summary>
    private static string Partition(HttpContext context, PartitionedRateLimiter<HttpContext> perAddress, PartitionedRateLimiter<HttpContext> perPlayer)
    {
        var address = ClientNetwork.Of(context);
        if (perAddress.GetStatistics(context)?.CurrentAvailablePermits == 0) return $"{address} (requests per address)";
        if (PlayerAuth.TokenHash(context) is { } hash && perPlayer.GetStatistics(context)?.CurrentAvailablePermits == 0)
            return $"player {hash[..8]} (requests per player)";
        return $"{address} (registrations per address)";
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0 };
}
