using System.Collections.Concurrent;

namespace Windstack.Server.Storage;

/// <summary>
/// Which player a token hash belongs to, remembered by this copy: a token never changes hands and a
/// name never changes, so a page read from Redis, and a report, need the database for it only the
/// first time a player asks. A player removed since is still caught where it matters: a report's
/// transaction and a removal find the player's row gone. Bounded: when full it starts again empty.
/// </summary>
internal sealed class KnownPlayers
{
    private const int Most = 200_000;

    private readonly ConcurrentDictionary<string, StoredPlayer> _known = new(StringComparer.Ordinal);

    public async Task<StoredPlayer?> FindAsync(string tokenHash, Func<string, Task<StoredPlayer?>> lookUp)
    {
        if (_known.TryGetValue(tokenHash, out var player)) return player;
        player = await lookUp(tokenHash);
        if (player == null) return null;
        if (_known.Count >= Most) _known.Clear();
        _known[tokenHash] = player;
        return player;
    }

    /// <summary>A removed player's tokens are forgotten here at once; other copies find the row gone.</summary>
    public void Forget(string playerId)
    {
        foreach (var (hash, player) in _known)
            if (player.Id == playerId) _known.TryRemove(new KeyValuePair<string, StoredPlayer>(hash, player));
    }
}
