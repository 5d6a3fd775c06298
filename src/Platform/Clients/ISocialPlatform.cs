namespace Windstack.Platform.Clients;

/// <summary>The social-platform client: initialised once, then told each time the app is activated.</summary>
public interface ISocialPlatform
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the client. <paramref name="initialized"/> is called once when that has finished;
    /// <paramref name="visibility"/> whenever the client covers the game with a window of its own
    /// (false) and when it gives the screen back (true).
    /// </summary>
    void Init(Action initialized, Action<bool> visibility);

    /// <summary>Records that the app was activated.</summary>
    void ActivateApp();
}
