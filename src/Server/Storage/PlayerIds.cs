using System.Collections.Concurrent;

namespace Windstack.Server.Storage;

/// <summary>
/// Which player a token hash belongs to, remembered by this copy: a token never changes hands, so
/// a page read from Redis needs the database only the first time a player asks. Bounded: when full
/// it starts again empty.
/// </summary>
internal sealed class PlayerIds
{
    private const int Most = 200_000;

    private readonly ConcurrentDictionary<string, string> _known = new(StringComparer.Ordinal);

    public async Task<string?> FindAsync(string tokenHash, Func<string, Task<StoredPlayer?>> lookUp)
    {
        if (_known.TryGetValue(tokenHash, out var id)) return id;
        var player = await lookUp(tokenHash);
        if (player == null) return null;
        if (_known.Count >= Most) _known.Clear();
        _known[tokenHash] = player.Id;
        return player.Id;
    }
}
