using Windstack.Platform.Clients.Games;

namespace Windstack.Platform.Clients;

/// <summary>The platform clients a host gives the game.</summary>
public sealed class PlatformClients
{
    public IGamesServices Games { get; set; } = new NoGamesServices();

    public ISocialPlatform Social { get; set; } = new LocalSocialPlatform();

    public IAdNetwork Ads { get; set; } = new LocalAdNetwork();

    /// <summary>Keeps no files unless the host says where its data folder is.</summary>
    public ICloudApp Cloud { get; set; } = new LocalCloudApp(null);
}
