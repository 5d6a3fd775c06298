using Windstack.Platform.Clients.Games;

namespace Windstack.Platform.Clients;

/// <summary>
/// The games-services client: sign-in and the one leaderboard. Every answer and callback comes
/// back on the frame thread, once per call.
/// </summary>
public interface IGamesServices
{
    /// <summary>A player is signed in now.</summary>
    bool IsSignedIn { get; }

    void Initialize(GamesServicesConfiguration configuration);

    /// <summary>Makes this client the game's active games service.</summary>
    void Activate();

    /// <summary>Tries to sign the player in; with <see cref="SignInInteractivity.CanPromptAlways"/> the client may ask the player on every attempt.</summary>
    void Authenticate(SignInInteractivity mode, Action<SignInStatus> answer);

    /// <summary>Opens the client's own view of the leaderboard over the game.</summary>
    void ShowLeaderboardUI(string leaderboard);

    /// <summary>Asks for a page of rows; the answer gets the page, valid or not.</summary>
    void LoadScores(string leaderboard, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> answer);

    /// <summary>Reports a score; the callback hears whether it was taken.</summary>
    void ReportScore(long score, string leaderboard, Action<bool> done);

    /// <summary>Reports a score with a tag kept beside it.</summary>
    void ReportScore(long score, string leaderboard, string tag, Action<bool> done);

    /// <summary>
    /// Reports a game itself, with or without a tag: its score is what its moves earn on its deal,
    /// here and on a leaderboard server, which takes nothing less than the game.
    /// </summary>
    void ReportGame(PlayedGame game, string leaderboard, string? tag, Action<bool> done);
}
