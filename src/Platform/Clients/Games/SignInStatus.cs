namespace Windstack.Platform.Clients.Games;

/// <summary>How an attempt to sign in ended.</summary>
public enum SignInStatus
{
    Success,

    /// <summary>The player closed the sign-in screen.</summary>
    Canceled,

    /// <summary>No player could be signed in (nothing remembered and no screen allowed, or the store failed).</summary>
    Failed,
}
