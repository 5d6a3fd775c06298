namespace Windstack.Platform.Clients;

/// <summary>The ad-network client: initialised once at start-up, before any ad is asked for.</summary>
public interface IAdNetwork
{
    void Initialize();
}
