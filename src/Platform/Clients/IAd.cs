using Windstack.Platform.Scene;

namespace Windstack.Platform.Clients;

/// <summary>
/// One ad of the ad network. Its events come on the frame thread, through the object it was
/// registered with, and stop coming once that object is destroyed.
/// </summary>
public interface IAd : IDisposable
{
    event Action Loaded;

    /// <summary>No ad could be had; the text says why.</summary>
    event Action<string> LoadFailed;

    event Action Impression;

    event Action Clicked;

    /// <summary>The player left the ad.</summary>
    event Action Closed;

    /// <summary>The ad's own screen has ended, after a close or without one.</summary>
    event Action ActivityDestroyed;

    /// <summary>The object through which the events are delivered; needed before loading.</summary>
    void Register(GameObject owner);

    void Load();

    /// <summary>Shows a loaded ad over the game.</summary>
    void Show();
}
