using System.Collections.Concurrent;

namespace Windstack.Server.Storage;

/// <summary>
/// Which player a token hash belongs to, remembered by this copy: a token never changes hands and a
/// name never changes, so a page read from Redis, and a report, need the database for it only the
/// first time a player asks. A removal must reach every copy's memory: this copy's own removals are
/// forgotten here at once, and with Redis the others' come over its channel; while that channel may
/// miss one (not trusted) every token is asked of the database. A removal whose announcement never
/// went out (its copy died between the commit and the message) still reaches every copy within
/// <see cref="Lifetime"/>: no token is taken from memory longer than that. Bounded: when
/// full it starts again empty. The entries are counted here, not asked of the dictionary, whose count
/// takes every one of its locks: with many players new to this copy at once, their page reads queued on them.
/// </summary>
internal sealed class KnownPlayers(Func<bool> trusted, TimeProvider? clock = null)
{
    private const int Most = 200_000;

    /// <summary>How long a token is taken from memory before the database is asked again.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(1);

    private readonly record struct Known(StoredPlayer Player, DateTimeOffset Until);

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    private readonly ConcurrentDictionary<string, Known> _known = new(StringComparer.Ordinal);

    private int _count;

    /// <summary>Counts every forgetting: a player read from the database while one happened may be the one removed, and is not kept.</summary>
    private long _forgettings;

    public async Task<StoredPlayer?> FindAsync(string tokenHash, Func<string, Task<StoredPlayer?>> lookUp)
    {
        var now = _clock.GetUtcNow();
        if (trusted() && _known.TryGetValue(tokenHash, out var known))
        {
            if (known.Until > now) return known.Player;
            if (_known.TryRemove(new KeyValuePair<string, Known>(tokenHash, known))) Interlocked.Decrement(ref _count);
        }
        var seen = Interlocked.Read(ref _forgettings);
        var player = await lookUp(tokenHash);
        if (player == null || !trusted() || seen != Interlocked.Read(ref _forgettings)) return player;
        if (Volatile.Read(ref _count) >= Most)
        {
            _known.Clear();
            Volatile.Write(ref _count, 0);
        }
        var entry = new Known(player, now + Lifetime);
        if (_known.TryAdd(tokenHash, entry)) Interlocked.Increment(ref _count);
        // A removal heard between the check above and the entry going in has already looked for it: take it out again.
        if (seen != Interlocked.Read(ref _forgettings) && _known.TryRemove(new KeyValuePair<string, Known>(tokenHash, entry))) Interlocked.Decrement(ref _count);
        return player;
    }

    /// <summary>A removed player's tokens are forgotten at once.</summary>
    public void Forget(string playerId)
    {
        Interlocked.Increment(ref _forgettings);
        foreach (var (hash, known) in _known)
            if (known.Player.Id == playerId && _known.TryRemove(new KeyValuePair<string, Known>(hash, known))) Interlocked.Decrement(ref _count);
    }

    /// <summary>Every token forgotten, when removals may have gone by unheard.</summary>
    public void ForgetAll()
    {
        Interlocked.Increment(ref _forgettings);
        _known.Clear();
        Volatile.Write(ref _count, 0);
    }
}
