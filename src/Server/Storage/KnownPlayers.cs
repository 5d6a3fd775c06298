using System.Collections.Concurrent;

namespace Windstack.Server.Storage;

/// <summary>
/// Which player a token hash belongs to, remembered by this copy: a token never changes hands and a
/// name never changes, so a page read from Redis, and a report, need the database for it only the
/// first time a player asks. A player removed since is still caught where it matters: a report's
/// transaction and a removal find the player's row gone. Bounded: when full it starts again empty.
/// The entries are counted here, not asked of the dictionary, whose count takes every one of its
/// locks: with many players new to this copy at once, their page reads queued on them.
/// </summary>
internal sealed class KnownPlayers
{
    private const int Most = 200_000;

    private readonly ConcurrentDictionary<string, StoredPlayer> _known = new(StringComparer.Ordinal);

    private int _count;

    public async Task<StoredPlayer?> FindAsync(string tokenHash, Func<string, Task<StoredPlayer?>> lookUp)
    {
        if (_known.TryGetValue(tokenHash, out var player)) return player;
        player = await lookUp(tokenHash);
        if (player == null) return null;
        if (Volatile.Read(ref _count) >= Most)
        {
            _known.Clear();
            Volatile.Write(ref _count, 0);
        }
        if (_known.TryAdd(tokenHash, player)) Interlocked.Increment(ref _count);
        return player;
    }

    /// <summary>A removed player's tokens are forgotten here at once; other copies find the row gone.</summary>
    public void Forget(string playerId)
    {
        foreach (var (hash, player) in _known)
            if (player.Id == playerId && _known.TryRemove(new KeyValuePair<string, StoredPlayer>(hash, player))) Interlocked.Decrement(ref _count);
    }
}
