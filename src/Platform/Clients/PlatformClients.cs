namespace Windstack.Platform.Clients;

/// <summary>The platform clients a host gives the game; on the desktop they are local ones.</summary>
public sealed class PlatformClients
{
    public IGamesServices Games { get; set; } = new LocalGamesServices();
}
