namespace Windstack.Platform.Clients;

/// <summary>
/// The games services of a desktop without an online account: sign-in is declined, and every
/// score report is kept in the order it came.
/// </summary>
public sealed class LocalGamesServices : IGamesServices
{
    public bool IsSignedIn => false;

    public List<(long Score, string Leaderboard, string? Tag)> Reports { get; } = new();

    public int SignInAttempts { get; private set; }

    public void Authenticate(Action<bool> answer)
    {
        SignInAttempts++;
        answer(false);
    }

    public void ShowLeaderboard(string leaderboard) { }

    public void ReportScore(long score, string leaderboard, Action<bool> done)
    {
        Reports.Add((score, leaderboard, null));
        done(true);
    }

    public void ReportScore(long score, string leaderboard, string tag, Action<bool> done)
    {
        Reports.Add((score, leaderboard, tag));
        done(true);
    }
}
