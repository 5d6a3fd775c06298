namespace Windstack.Platform.Clients.Games;

/// <summary>
/// A host without games services: nobody can sign in, reports are not taken, pages are
/// invalid. Every answer is still given, once, as the game expects.
/// </summary>
public sealed class NoGamesServices : IGamesServices
{
    public bool IsSignedIn => false;

    public void Initialize(GamesServicesConfiguration configuration) { }

    public void Activate() { }

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> answer) => answer(SignInStatus.Failed);

    public void ShowLeaderboardUI(string leaderboard) { }

    public void LoadScores(string leaderboard, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> answer) => answer(LeaderboardScoreData.Invalid);

    public void ReportScore(long score, string leaderboard, Action<bool> done) => done(false);

    public void ReportScore(long score, string leaderboard, string tag, Action<bool> done) => done(false);

    public void ReportGame(PlayedGame game, string leaderboard, string? tag, Action<bool> done) => done(false);
}
