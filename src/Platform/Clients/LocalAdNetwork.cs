namespace Windstack.Platform.Clients;

/// <summary>The ad network of the desktop: the game's own panels stand in for the ads.</summary>
public sealed class LocalAdNetwork(bool failsToStart = false) : IAdNetwork
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (failsToStart) throw new InvalidOperationException("The ad network could not start.");
        IsInitialized = true;
    }
}
