using Windstack.Platform.Clients;
using Windstack.Platform.Clients.Games;

namespace Windstack.Platform.Headless;

/// <summary>
/// Games services for tests: remembers every call, answers as told, and can fail on demand.
/// Answers are given at once, on the calling thread.
/// </summary>
public sealed class RecordingGamesServices : IGamesServices
{
    public bool IsSignedIn { get; set; }

    /// <summary>How the next sign-in attempts end; a success also signs the player in.</summary>
    public SignInStatus SignInAnswer { get; set; } = SignInStatus.Failed;

    /// <summary>The page every load answers with.</summary>
    public LeaderboardScoreData Page { get; set; } = LeaderboardScoreData.Invalid;

    /// <summary>What every report's callback hears.</summary>
    public bool ReportsTaken { get; set; } = true;

    /// <summary>Every call throws this, as a broken client would.</summary>
    public Exception? Failure { get; set; }

    /// <summary>Every call in order, by name, for tests that check which calls were made.</summary>
    public List<string> Calls { get; } = new();

    public List<GamesServicesConfiguration> Configurations { get; } = new();

    public List<SignInInteractivity> SignInModes { get; } = new();

    public List<string> ShownLeaderboards { get; } = new();

    public List<(string Leaderboard, LeaderboardStart Start, int Rows, LeaderboardCollection Collection, LeaderboardTimeSpan Span)> Loads { get; } = new();

    public List<(long Score, string Leaderboard, string? Tag)> Reports { get; } = new();

    public void Initialize(GamesServicesConfiguration configuration)
    {
        Record(nameof(Initialize));
        Configurations.Add(configuration);
    }

    public void Activate() => Record(nameof(Activate));

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> answer)
    {
        Record(nameof(Authenticate));
        SignInModes.Add(mode);
        if (SignInAnswer == SignInStatus.Success) IsSignedIn = true;
        answer(SignInAnswer);
    }

    public void ShowLeaderboardUI(string leaderboard)
    {
        Record(nameof(ShowLeaderboardUI));
        ShownLeaderboards.Add(leaderboard);
    }

    public void LoadScores(string leaderboard, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> answer)
    {
        Record(nameof(LoadScores));
        Loads.Add((leaderboard, start, rowCount, collection, timeSpan));
        answer(Page);
    }

    public void ReportScore(long score, string leaderboard, Action<bool> done)
    {
        Record(nameof(ReportScore));
        Reports.Add((score, leaderboard, null));
        done(ReportsTaken);
    }

    public void ReportScore(long score, string leaderboard, string tag, Action<bool> done)
    {
        Record(nameof(ReportScore));
        Reports.Add((score, leaderboard, tag));
        done(ReportsTaken);
    }

    public List<(PlayedGame Game, string Leaderboard, string? Tag)> Games { get; } = new();

    /// <summary>
    /// What a reported game's moves earn. The engine knows no rules of the game, so a test that
    /// reads the scores of reported games says how they are counted; -1 until it does.
    /// </summary>
    public Func<PlayedGame, long> ScoreOf { get; set; } = _ => -1;

    /// <summary>A game is a report too: <see cref="Reports"/> gets the score <see cref="ScoreOf"/> gives it.</summary>
    public void ReportGame(PlayedGame game, string leaderboard, string? tag, Action<bool> done)
    {
        Record(nameof(ReportGame));
        Games.Add((game, leaderboard, tag));
        Reports.Add((ScoreOf(game), leaderboard, tag));
        done(ReportsTaken);
    }

    private void Record(string call)
    {
        if (Failure != null) throw Failure;
        Calls.Add(call);
    }
}
