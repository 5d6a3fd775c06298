namespace Windstack.Platform.Clients.Games;

/// <summary>Whether an attempt to sign in may put a screen in front of the player.</summary>
public enum SignInInteractivity
{
    /// <summary>Only a remembered player; never a screen.</summary>
    NoPrompt,

    /// <summary>A screen at most once in a run.</summary>
    CanPromptOnce,

    /// <summary>A screen on every attempt until the player is signed in.</summary>
    CanPromptAlways,
}
