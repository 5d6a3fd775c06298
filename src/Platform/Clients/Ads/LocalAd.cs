using Windstack.Platform.Scene;

namespace Windstack.Platform.Clients.Ads;

/// <summary>
/// What the desktop's ads share: registration, loading, showing on an <see cref="AdScreen"/>,
/// and events handed to the frame thread for the registered object.
/// </summary>
public abstract class LocalAd : IAd
{
    private readonly LocalAdNetwork _network;
    private GameObject? _owner;
    private bool _loaded;
    private AdScreen? _screen;

    private protected LocalAd(LocalAdNetwork network, string placement)
    {
        _network = network;
        Placement = placement;
    }

    public string Placement { get; }

    public bool IsDisposed { get; private set; }

    public event Action? Loaded;

    public event Action<string>? LoadFailed;

    public event Action? Impression;

    public event Action? Clicked;

    public event Action? Closed;

    public event Action? ActivityDestroyed;

    public void Register(GameObject owner)
    {
        ThrowIfDisposed();
        _owner = owner;
    }

    public void Load()
    {
        ThrowIfDisposed();
        if (_owner == null) throw new InvalidOperationException("An ad is registered with an object before it loads.");
        if (_network.Fills)
            Deliver(() =>
            {
                _loaded = true;
                Loaded?.Invoke();
            });
        else
            Deliver(() => LoadFailed?.Invoke($"No ad to show for placement {Placement}."));
    }

    public void Show()
    {
        ThrowIfDisposed();
        if (!_loaded || _owner == null) throw new InvalidOperationException("The ad has not loaded.");
        _loaded = false;
        _screen = _network.Open(this, _owner.Engine);
        Deliver(() => Impression?.Invoke());
    }

    /// <summary>Releases the ad; one still on screen goes with it.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_screen is { IsOpen: true } screen) screen.End();
    }

    internal void OnClicked() => Deliver(() => Clicked?.Invoke());

    /// <summary>The player left the ad, having watched it all or not.</summary>
    internal void OnClosed(bool watchedToTheEnd)
    {
        Closing(watchedToTheEnd);
        Deliver(() => Closed?.Invoke());
        // The ad's screen ends after the close, as the network's own does.
        Deliver(() => ActivityDestroyed?.Invoke());
    }

    internal void OnEnded() => Deliver(() => ActivityDestroyed?.Invoke());

    /// <summary>What a kind of ad says before its close.</summary>
    private protected virtual void Closing(bool watchedToTheEnd) { }

    /// <summary>On the frame thread, at the start of the next frame, while the registered object is there.</summary>
    private protected void Deliver(Action callback)
    {
        var owner = _owner;
        if (owner == null) return;
        owner.Engine.FrameQueue.Post(() =>
        {
            if (!owner.IsDestroyed) callback();
        });
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
