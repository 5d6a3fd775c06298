using System.Buffers.Binary;
using System.Collections.Concurrent;
using StackExchange.Redis;
using Windstack.Protocol;
using Windstack.Server.Storage;

namespace Windstack.Server.Ranks;

/// <summary>
/// Ranks kept in Redis beside the record in the database. Each board has a sorted set of entries
/// (see <see cref="RankEntry"/>), a hash from player to entry, and a mark that says the set is whole.
/// The board's keys share one hash tag, so in a Redis Cluster they live on one slot and one script
/// can read a page or apply a best in one step. The set only takes a player's standing over an older
/// one (see <see cref="RankChange"/>), so changes applied late, twice or out of order, and a rebuild
/// running under live reports and removals, leave it as the database has it.
/// A write to Redis that fails makes this copy read pages from the database until it has withdrawn
/// every board's mark (the writes it lost leave the sets behind) and the sets are rebuilt; a read
/// that fails only sends that page to the database.
/// </summary>
public sealed class RedisRanks : IAsyncDisposable
{
    private const string ReadScript =
        """
        if redis.call('GET', KEYS[3]) ~= ARGV[4] then return false end
        local count = tonumber(ARGV[2])
        local total = redis.call('ZCARD', KEYS[1])
        local first = 0
        local mode = ARGV[1]
        local rows
        if mode == 'player' then
          local own = redis.call('HGET', KEYS[2], ARGV[3])
          if own and #own > 8 then
            local at = redis.call('ZRANK', KEYS[1], string.sub(own, 9))
            first = math.max(0, math.min(at - math.floor(count / 2), total - count))
          end
        end
        if mode == 'after' then
          local from = '(' .. ARGV[3] .. '\255'
          first = redis.call('ZLEXCOUNT', KEYS[1], '-', from)
          rows = redis.call('ZRANGE', KEYS[1], from, '+', 'BYLEX', 'LIMIT', 0, count)
        else
          rows = redis.call('ZRANGE', KEYS[1], first, first + count - 1)
        end
        local above = 0
        if #rows > 0 then above = redis.call('ZLEXCOUNT', KEYS[1], '-', '(' .. string.sub(rows[1], 1, 4)) end
        return {total, first, above, rows}
        """;

    /// <summary>
    /// Triples of player, version (8 bytes) and entry (empty for a removal). The players' hash holds
    /// each player's version followed by the entry, or the version alone once removed, so that a
    /// standing is taken only over an older one: a report's write arriving after the player's removal,
    /// or a rebuild's slice read before it, finds the removal's newer version and changes nothing.
    /// </summary>
    private const string ApplyScript =
        """
        local function newer(a, b)
          for k = 1, 8 do
            local x, y = string.byte(a, k), string.byte(b, k)
            if x ~= y then return x > y end
          end
          return false
        end
        local applied = 0
        for i = 2, #ARGV, 3 do
          local player, version, entry = ARGV[i], ARGV[i + 1], ARGV[i + 2]
          local old = redis.call('HGET', KEYS[2], player)
          if not old or newer(version, old) then
            if old and #old > 8 then redis.call('ZREM', KEYS[1], string.sub(old, 9)) end
            if #entry > 0 then redis.call('ZADD', KEYS[1], 0, entry) end
            redis.call('HSET', KEYS[2], player, version .. entry)
            applied = applied + 1
          end
        end
        local ttl = tonumber(ARGV[1])
        if ttl > 0 then
          redis.call('PEXPIRE', KEYS[1], ttl)
          redis.call('PEXPIRE', KEYS[2], ttl)
        end
        return applied
        """;

    /// <summary>The count of withdrawals outlives any rebuild by far, and goes with a past day's board.</summary>
    private const string WithdrawScript = "redis.call('DEL', KEYS[1]) local n = redis.call('INCR', KEYS[2]) redis.call('PEXPIRE', KEYS[2], 2592000000) return n";

    /// <summary>
    /// A board's mark names the Redis server that holds the set (its run id, new at every start). A
    /// mark of another run was loaded from a snapshot or an append-only file, or came with a replica
    /// promoted in a failover: the set may lack what was written after, so the mark is withdrawn.
    /// A server that evicts keys when its memory is full may drop part of a set, or all of it, under a
    /// mark that stays: there no set is whole, and the answer says which policy it has.
    /// </summary>
    private const string CheckScript =
        """
        local policy = string.match(redis.call('INFO', 'memory'), 'maxmemory_policy:(%S+)')
        if policy ~= 'noeviction' then return {'evicting', policy} end
        local ready = redis.call('GET', KEYS[1])
        if not ready then return {'missing'} end
        if ready == string.match(redis.call('INFO', 'server'), 'run_id:(%x+)') then return {'whole', ready} end
        redis.call('DEL', KEYS[1])
        redis.call('INCR', KEYS[2])
        redis.call('PEXPIRE', KEYS[2], 2592000000)
        return {'missing'}
        """;

    /// <summary>A Redis flushed or restarted while the slices went in has lost the claim with the slices before: such a set is not whole.</summary>
    private const string FinishScript =
        """
        if redis.call('GET', KEYS[3]) ~= ARGV[3] then return 0 end
        redis.call('DEL', KEYS[3])
        if tonumber(redis.call('GET', KEYS[2]) or '0') ~= tonumber(ARGV[1]) then return 0 end
        local run = string.match(redis.call('INFO', 'server'), 'run_id:(%x+)')
        if tonumber(ARGV[2]) > 0 then redis.call('SET', KEYS[1], run, 'PX', ARGV[2]) else redis.call('SET', KEYS[1], run) end
        return 1
        """;

    private readonly ConnectionMultiplexer _redis;

    private readonly ILogger _log;

    private readonly string _copy = Guid.NewGuid().ToString("N");

    private long _failures;

    private int _slow;

    private long _withdrawnAt;

    private long _redisPages;

    private long _databasePages;

    /// <summary>The marks this copy found naming their server, by board: what a page's read expects.</summary>
    private readonly ConcurrentDictionary<string, string> _marks = new(StringComparer.Ordinal);

    /// <summary>Whether the warning that Redis evicts keys has been given, until it no longer does.</summary>
    private int _evicting;

    /// <summary>Counts the connections lost: a mark checked on a connection lost meanwhile is not kept.</summary>
    private long _connection;

    private RedisRanks(ConnectionMultiplexer redis, ILogger log)
    {
        _redis = redis;
        _log = log;
        Removals = new RemovalFeed(redis, log);
        _redis.ConnectionFailed += (_, _) =>
        {
            Interlocked.Increment(ref _connection);
            _marks.Clear();
        };
    }

    /// <summary>Connects without waiting for Redis: a Redis that is not there yet only means pages come from the database.</summary>
    public static RedisRanks Connect(string configuration, int timeoutMilliseconds, ILogger log)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.AsyncTimeout = timeoutMilliseconds;
        options.SyncTimeout = timeoutMilliseconds;
        options.ConnectTimeout = Math.Max(timeoutMilliseconds, 1000);
        options.ConnectRetry = 1;
        options.ClientName = "windstack-server";
        return new RedisRanks(ConnectionMultiplexer.Connect(options), log);
    }

    /// <summary>Whether this copy may read pages from Redis: no failure since it last withdrew the marks.</summary>
    public bool Trusted => Interlocked.Read(ref _failures) == Interlocked.Read(ref _withdrawnAt);

    /// <summary>Pages served from Redis and from the database, for the log and the tests.</summary>
    public (long Redis, long Database) Served => (Interlocked.Read(ref _redisPages), Interlocked.Read(ref _databasePages));

    public IDatabase Database => _redis.GetDatabase();

    /// <summary>The channel on which every copy hears of a removed player at once.</summary>
    public RemovalFeed Removals { get; }

    /// <summary>The slot of a key on a cluster, where one script may only touch keys of one slot; one slot for all on a single server.</summary>
    public int SlotOf(RedisKey key) => _redis.HashSlot(key);

    internal static RedisKey Entries(string board) => $"windstack:{{{board}}}:entries";

    internal static RedisKey Players(string board) => $"windstack:{{{board}}}:players";

    internal static RedisKey Ready(string board) => $"windstack:{{{board}}}:ready";

    internal static RedisKey Withdrawals(string board) => $"windstack:{{{board}}}:withdrawals";

    internal static RedisKey Rebuilding(string board) => $"windstack:{{{board}}}:rebuilding";

    public void CountDatabasePage() => Interlocked.Increment(ref _databasePages);

    /// <summary>
    /// A page from the board's set, ranked as the database ranks it, or null when the set is not
    /// known to be whole or Redis did not answer: the caller then reads the database.
    /// </summary>
    public async Task<LeaderboardPage?> ReadAsync(string board, PageStart start, int count, string? playerId, PageCursor? after, Func<PageCursor, string> encode)
    {
        if (!Trusted || !_marks.TryGetValue(board, out var mark)) return null;
        var (mode, argument) = after != null ? ("after", (RedisValue)RankEntry.Of(after))
            : start == PageStart.AroundPlayer && playerId != null ? ("player", (RedisValue)RankEntry.PlayerField(playerId))
            : ("top", RedisValue.EmptyString);
        RedisResult result;
        try
        {
            result = await Database.ScriptEvaluateAsync(ReadScript, [Entries(board), Players(board), Ready(board)], [mode, count, argument, mark]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // A read that failed lost nothing: this page comes from the database, and a copy whose writes failed withdraws the marks.
            Slow(e);
            return null;
        }
        if (result.IsNull) return null;
        var parts = (RedisResult[])result!;
        var (total, first, above) = ((long)parts[0], (long)parts[1], (long)parts[2]);
        var entries = ((RedisResult[])parts[3]!).Select(entry => RankEntry.Read((byte[])entry!)).ToList();
        var rows = new List<LeaderboardRow>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var (cursor, name, score) = entries[i];
            // Past the first row, a score below the one before stands after everyone above it: its position is its rank.
            var rank = i == 0 ? above + 1 : score == entries[i - 1].Score ? rows[i - 1].Rank : first + i + 1;
            rows.Add(new LeaderboardRow(rank, cursor.PlayerId, name, score, cursor.PlayerId == playerId));
        }
        Interlocked.Increment(ref _redisPages);
        var next = rows.Count == count ? encode(entries[^1].Cursor) : null;
        return new LeaderboardPage(total, rows, next);
    }

    /// <summary>
    /// Brings the boards to what the database holds after changes it has committed; a failure only
    /// leaves Redis behind, and the database's list of changes brings them in later.
    /// </summary>
    public async Task ApplyAsync(IReadOnlyList<RankChange> changes)
    {
        var boards = changes.GroupBy(change => change.Board).ToList();
        for (var i = 0; i < boards.Count; i++)
        {
            try
            {
                if (BeforeWrite is { } pause) await pause(boards[i].ToList());
                await ApplyManyAsync(boards[i].Key, boards[i].ToList());
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                var first = Trusted;
                Failed(e);
                // A Redis too slow for this write may still answer the other copies' pages, which must not read a set that lacks
                // what is acknowledged: the marks of this board and the ones after it are taken away before the answer.
                if (!first || e is not RedisTimeoutException) continue;
                foreach (var missed in boards.Skip(i)) await WithdrawAsync(missed.Key);
                return;
            }
        }
    }

    /// <summary>What a test puts before a write of changes the database committed: a copy that stops there, a write that fails, or one slow to come.</summary>
    internal Func<IReadOnlyList<RankChange>, Task>? BeforeWrite { get; set; }

    /// <summary>Takes one board's mark away at once; when Redis does not take even that, the withdrawal of every mark follows once it answers.</summary>
    private async Task WithdrawAsync(string board)
    {
        try
        {
            await Database.ScriptEvaluateAsync(WithdrawScript, [Ready(board), Withdrawals(board)]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Slow(e);
        }
    }

    /// <summary>A rebuild starts from nothing, so that players removed meanwhile do not stay behind in the set.</summary>
    internal Task ClearAsync(string board) => Database.KeyDeleteAsync([Entries(board), Players(board)]);

    /// <summary>Many standings of one board in one script; throws when Redis fails, for the caller to try again.</summary>
    internal async Task ApplyManyAsync(string board, IReadOnlyList<RankChange> changes)
    {
        var values = new RedisValue[1 + 3 * changes.Count];
        values[0] = (long)(changes[0].Lifetime?.TotalMilliseconds ?? 0);
        var version = new byte[8];
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            BinaryPrimitives.WriteInt64BigEndian(version, change.Version);
            values[1 + 3 * i] = RankEntry.PlayerField(change.PlayerId);
            values[2 + 3 * i] = version.ToArray();
            values[3 + 3 * i] = change.Removed ? RedisValue.EmptyString : RankEntry.Of(change.Score, change.ReportedAt, change.PlayerId, change.Name!);
        }
        await Database.ScriptEvaluateAsync(ApplyScript, [Entries(board), Players(board)], values);
    }

    /// <summary>
    /// After a failure, the marks of every board are taken away before this copy reads Redis again,
    /// so that no copy reads a set that missed a write; the rebuild then sets them anew.
    /// </summary>
    internal async Task WithdrawIfFailedAsync(IEnumerable<string> boards)
    {
        var failures = Interlocked.Read(ref _failures);
        if (failures == Interlocked.Read(ref _withdrawnAt)) return;
        foreach (var board in boards) await Database.ScriptEvaluateAsync(WithdrawScript, [Ready(board), Withdrawals(board)]);
        Interlocked.Exchange(ref _withdrawnAt, failures);
        _log.LogInformation("Redis answers again; the boards' ranks are rebuilt from the database before pages are read from Redis");
    }

    /// <summary>
    /// Whether the board's set is whole on the server that holds it now; only then does this copy read
    /// pages from it, and only until its connection to Redis drops (a server restarted behind it).
    /// </summary>
    internal async Task<RankSetState> IsReadyAsync(string board)
    {
        var connection = Volatile.Read(ref _connection);
        var answer = (RedisResult[])(await Database.ScriptEvaluateAsync(CheckScript, [Ready(board), Withdrawals(board)]))!;
        var state = (string?)answer[0] switch { "whole" => RankSetState.Whole, "evicting" => RankSetState.Evicting, _ => RankSetState.Missing };
        if (state == RankSetState.Whole && connection == Volatile.Read(ref _connection)) _marks[board] = (string)answer[1]!;
        else _marks.TryRemove(board, out _);
        if (state == RankSetState.Evicting && Interlocked.Exchange(ref _evicting, 1) == 0)
            _log.LogWarning("Redis may evict keys when its memory is full (maxmemory-policy {Policy}), which leaves no board whole: pages come from the database " +
                "until it is set to noeviction", (string?)answer[1]);
        else if (state != RankSetState.Evicting) Interlocked.Exchange(ref _evicting, 0);
        return state;
    }

    /// <summary>One copy rebuilds a board at a time; the claim lapses if that copy stops.</summary>
    internal Task<bool> ClaimRebuildAsync(string board, TimeSpan hold) =>
        Database.StringSetAsync(Rebuilding(board), _copy, hold, When.NotExists);

    internal Task ExtendRebuildAsync(string board, TimeSpan hold) => Database.KeyExpireAsync(Rebuilding(board), hold);

    /// <summary>How many times the board's mark was withdrawn: a rebuild counts only if none happened while it ran.</summary>
    internal async Task<long> WithdrawalsAsync(string board) => (long?)await Database.StringGetAsync(Withdrawals(board)) ?? 0;

    /// <summary>Marks the set whole unless a copy withdrew the mark meanwhile (it may have lost a write the rebuild had passed).</summary>
    internal async Task<bool> FinishRebuildAsync(string board, long withdrawals, TimeSpan? lifetime) =>
        (long)await Database.ScriptEvaluateAsync(FinishScript, [Ready(board), Withdrawals(board), Rebuilding(board)],
            [withdrawals, (long)(lifetime?.TotalMilliseconds ?? 0), _copy]) == 1;

    /// <summary>A read of Redis that did not answer in time: said once until Redis answers a write again.</summary>
    internal void Slow(Exception e)
    {
        if (Interlocked.Exchange(ref _slow, 1) == 0) _log.LogWarning("Redis did not answer a read ({Error}); such pages come from the database", e.Message);
    }

    internal void Failed(Exception e)
    {
        if (Interlocked.Increment(ref _failures) - Interlocked.Read(ref _withdrawnAt) == 1)
            _log.LogWarning("Redis failed ({Error}); pages come from the database until the ranks are rebuilt", e.Message);
    }

    public async ValueTask DisposeAsync()
    {
        await Removals.DisposeAsync();
        await _redis.DisposeAsync();
    }
}
