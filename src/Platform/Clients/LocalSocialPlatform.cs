namespace Windstack.Platform.Clients;

/// <summary>
/// The social platform of a desktop without an account: it initialises at once and keeps count
/// of the activations. Its own windows (<see cref="OpenWindow"/>) hide the game the way the
/// platform's would. It can be told to throw or to decline, as a broken platform would.
/// </summary>
public sealed class LocalSocialPlatform : ISocialPlatform
{
    private readonly SocialFailure _failure;
    private Action<bool>? _visibility;
    private int _openWindows;

    public LocalSocialPlatform(SocialFailure failure = SocialFailure.None, bool initialized = false)
    {
        _failure = failure;
        IsInitialized = initialized;
    }

    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public int InitCalls { get; private set; }

    public void Init(Action initialized, Action<bool> visibility)
    {
        InitCalls++;
        if (_failure == SocialFailure.Throws) throw new InvalidOperationException("The social platform could not start.");
        _visibility = visibility;
        IsInitialized = _failure != SocialFailure.Declines;
        initialized();
    }

    public void ActivateApp()
    {
        if (_failure == SocialFailure.Throws) throw new InvalidOperationException("The social platform could not record the activation.");
        Activations++;
    }

    /// <summary>One of the client's own windows comes over the game: the game is hidden while any is open.</summary>
    public void OpenWindow()
    {
        if (_openWindows++ == 0) _visibility?.Invoke(false);
    }

    /// <summary>A window of the client closes; the last one to close gives the screen back.</summary>
    public void CloseWindow()
    {
        if (_openWindows == 0) return;
        if (--_openWindows == 0) _visibility?.Invoke(true);
    }
}
