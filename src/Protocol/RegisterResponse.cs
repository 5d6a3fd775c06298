namespace Windstack.Protocol;

/// <summary>
/// The new player. The token is the player's only credential and is shown this once; the server
/// keeps a hash of it, so a lost token cannot be recovered, only a new player registered.
/// </summary>
public sealed record RegisterResponse(string PlayerId, string Name, string Token);
