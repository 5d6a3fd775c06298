namespace Windstack.LeaderboardClient;

/// <summary>
/// How long the transport waits and how often it tries again: each attempt has its own time-out,
/// retries back off exponentially with jitter from the first delay, and the whole call gives up
/// after the total, whatever is left.
/// </summary>
public sealed record TransportTiming(TimeSpan AttemptTimeout, int Retries, TimeSpan FirstDelay, TimeSpan TotalTimeout)
{
    public static TransportTiming Default { get; } = new(TimeSpan.FromSeconds(5), 3, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(20));
}
