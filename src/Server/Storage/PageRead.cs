using Windstack.Protocol;

namespace Windstack.Server.Storage;

/// <summary>A page, or word that the token sent with the request belongs to no player.</summary>
public sealed record PageRead(LeaderboardPage? Page, bool UnknownToken);
