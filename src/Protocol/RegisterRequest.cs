namespace Windstack.Protocol;

/// <summary>Asks for a new player with the display name the player chose.</summary>
public sealed record RegisterRequest(string Name);
