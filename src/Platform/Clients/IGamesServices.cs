namespace Windstack.Platform.Clients;

/// <summary>The games-services client: sign-in and the one leaderboard.</summary>
public interface IGamesServices
{
    bool IsSignedIn { get; }

    /// <summary>Configures and activates the client, then tries to sign the player in; the answer says whether it worked.</summary>
    void Authenticate(Action<bool> answer);

    /// <summary>Opens the client's own view of the leaderboard.</summary>
    void ShowLeaderboard(string leaderboard);

    /// <summary>Reports a score; the callback hears whether it was taken.</summary>
    void ReportScore(long score, string leaderboard, Action<bool> done);

    /// <summary>Reports a score with a tag stored beside it.</summary>
    void ReportScore(long score, string leaderboard, string tag, Action<bool> done);
}
