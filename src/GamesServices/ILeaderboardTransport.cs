using Windstack.Platform.Clients;
using Windstack.Protocol;

namespace Windstack.GamesServices;

/// <summary>
/// How the games-services client reaches a leaderboard server. Every call is asynchronous and gives
/// up by itself (time-outs and retries live behind it), so the frame thread never waits on it.
/// </summary>
public interface ILeaderboardTransport
{
    Task<TransportAnswer<RegisterResponse>> RegisterAsync(RegisterRequest request, CancellationToken cancel);

    /// <summary>Sends one report; a report sent again with the same idempotency key counts once on the server.</summary>
    Task<TransportAnswer<ScoreReportResponse>> ReportAsync(string token, string leaderboard, ScoreReport report, CancellationToken cancel);

    /// <summary>Reads a page; the token is needed for rows around the player and marks the player's own row.</summary>
    Task<TransportAnswer<LeaderboardPage>> ReadPageAsync(string? token, string leaderboard, PageQuery query, CancellationToken cancel);
}
