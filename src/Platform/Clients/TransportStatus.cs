namespace Windstack.Platform.Clients;

/// <summary>The three outcomes of a call to the leaderboard server.</summary>
public enum TransportStatus
{
    Ok,

    /// <summary>The server refused the request for good: a bad token (401), an unknown leaderboard, a malformed request.</summary>
    Refused,

    /// <summary>No answer, a time-out, a busy (429) or failing (5xx) server: the request may be sent again later.</summary>
    Unreachable,
}
