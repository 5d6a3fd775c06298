using Windstack.Platform.Clients.Games;

namespace Windstack.Platform.Clients;

/// <summary>The platform clients a host gives the game.</summary>
public sealed class PlatformClients
{
    public IGamesServices Games { get; set; } = new NoGamesServices();
}
