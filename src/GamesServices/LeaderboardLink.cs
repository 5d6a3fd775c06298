using Windstack.Platform.Clients;

namespace Windstack.GamesServices;

/// <summary>A configured leaderboard server: its address (which names its outbox and accounts) and the way to reach it.</summary>
public sealed record LeaderboardLink(Uri Address, ILeaderboardTransport Transport)
{
    /// <summary>How long the leaderboard view waits for the server's page before it shows this computer's.</summary>
    public TimeSpan PagePatience { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>The first wait before an unreachable server is tried again; it doubles up to <see cref="LongestWait"/>.</summary>
    public TimeSpan FirstWait { get; init; } = TimeSpan.FromSeconds(15);

    public TimeSpan LongestWait { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The name the outbox and accounts are kept under.</summary>
    public string Key => Address.AbsoluteUri;
}
