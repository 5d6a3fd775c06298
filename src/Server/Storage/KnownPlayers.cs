using System.Collections.Concurrent;

namespace Windstack.Server.Storage;

/// <summary>
/// Which player a token hash belongs to, remembered by this copy: a token never changes hands and a
/// name never changes, so a page read from Redis, and a report, need the database for it only the
/// first time a player asks. A removal must reach every copy's memory: this copy's own removals are
/// forgotten here at once, and with Redis the others' come over its channel; while that channel may
/// miss one (not trusted) every token is asked of the database. Bounded: when
/// full it starts again empty. The entries are counted here, not asked of the dictionary, whose count
/// takes every one of its locks: with many players new to this copy at once, their page reads queued on them.
/// </summary>
internal sealed class KnownPlayers(Func<bool> trusted)
{
    private const int Most = 200_000;

    private readonly ConcurrentDictionary<string, StoredPlayer> _known = new(StringComparer.Ordinal);

    private int _count;

    /// <summary>Counts every forgetting: a player read from the database while one happened may be the one removed, and is not kept.</summary>
    private long _forgettings;

    public async Task<StoredPlayer?> FindAsync(string tokenHash, Func<string, Task<StoredPlayer?>> lookUp)
    {
        if (trusted() && _known.TryGetValue(tokenHash, out var player)) return player;
        var seen = Interlocked.Read(ref _forgettings);
        player = await lookUp(tokenHash);
        if (player == null || !trusted() || seen != Interlocked.Read(ref _forgettings)) return player;
        if (Volatile.Read(ref _count) >= Most)
        {
            _known.Clear();
            Volatile.Write(ref _count, 0);
        }
        if (_known.TryAdd(tokenHash, player)) Interlocked.Increment(ref _count);
        // A removal heard between the check above and the entry going in has already looked for it: take it out again.
        if (seen != Interlocked.Read(ref _forgettings) && _known.TryRemove(new KeyValuePair<string, StoredPlayer>(tokenHash, player))) Interlocked.Decrement(ref _count);
        return player;
    }

    /// <summary>A removed player's tokens are forgotten at once.</summary>
    public void Forget(string playerId)
    {
        Interlocked.Increment(ref _forgettings);
        foreach (var (hash, player) in _known)
            if (player.Id == playerId && _known.TryRemove(new KeyValuePair<string, StoredPlayer>(hash, player))) Interlocked.Decrement(ref _count);
    }

    /// <summary>Every token forgotten, when removals may have gone by unheard.</summary>
    public void ForgetAll()
    {
        Interlocked.Increment(ref _forgettings);
        _known.Clear();
        Volatile.Write(ref _count, 0);
    }
}
