using System.Globalization;
using Microsoft.Data.Sqlite;
using Windstack.Platform.Clients.Games;
using Windstack.Protocol;

namespace Windstack.GamesServices;

/// <summary>
/// The scores database in the data folder: the players of this machine, the one remembered
/// between runs, each player's best score per leaderboard, and the reports waiting for a
/// leaderboard server. One thread at a time uses it (the client's worker).
/// A damaged file, or an SQLite file of something else, is set aside and a new one started; a
/// file that cannot be used at all (locked for good, unwritable) leaves the scores of this run in
/// memory. A best score the disk refuses (full) is kept in memory and written with the next
/// piece of work that finds the disk writable again. Each trouble is one log line, and the game
/// goes on.
/// </summary>
public sealed class ScoreStore : IDisposable
{
    public const string FileName = "scores.db";

    /// <summary>Rows in a page at most.</summary>
    public const int MaxPageRows = 100;

    // Version n+1 is reached from version n by the steps at index n, in one transaction.
    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE players (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                created TEXT NOT NULL)
            """,
            """
            CREATE TABLE signed_in (
                slot INTEGER PRIMARY KEY CHECK (slot = 1),
                player_id INTEGER NOT NULL REFERENCES players (id))
            """,
            """
            CREATE TABLE scores (
                leaderboard TEXT NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players (id),
                score INTEGER NOT NULL,
                tag TEXT,
                time TEXT NOT NULL,
                PRIMARY KEY (leaderboard, player_id))
            """,
            "CREATE INDEX scores_rank ON scores (leaderboard, score DESC, time, player_id)",
            """
            CREATE TABLE server_accounts (
                server TEXT NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players (id),
                remote_id TEXT NOT NULL,
                token TEXT NOT NULL,
                PRIMARY KEY (server, player_id))
            """,
            """
            CREATE TABLE outbox (
                id INTEGER PRIMARY KEY,
                server TEXT NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players (id),
                leaderboard TEXT NOT NULL,
                score INTEGER NOT NULL,
                tag TEXT,
                time TEXT NOT NULL,
                idempotency_key TEXT NOT NULL UNIQUE)
            """,
        ],
        [
            """
            CREATE TABLE unclaimed (
                leaderboard TEXT PRIMARY KEY,
                score INTEGER NOT NULL,
                tag TEXT,
                time TEXT NOT NULL)
            """,
        ],
        // A report carries its game (JSON), which the server plays again; one without is kept here only.
        [
            "ALTER TABLE outbox ADD COLUMN game TEXT",
        ],
    ];

    /// <summary>The mark of the game's own database in the file's header ("WSTK"): a file without it was made by something else.</summary>
    public const int ApplicationId = 0x5753544B;

    // What a file of the first schema holds: one made before the mark was written is recognised by them.
    private static readonly string[] FirstTables = ["players", "signed_in", "scores", "server_accounts", "outbox"];

    /// <summary>The schema this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    private readonly string? _path;
    private readonly Action<string> _error;
    private SqliteConnection _db;
    private readonly List<HeldReport> _held = new();

    private ScoreStore(string? path, Action<string> error, SqliteConnection db)
    {
        _path = path;
        _error = error;
        _db = db;
    }

    /// <summary>False when the scores of this run live in memory only.</summary>
    public bool OnDisk => _path != null;

    /// <summary>Opens (or creates) the database file; <paramref name="error"/> hears each trouble as one line.</summary>
    public static ScoreStore Open(string path, Action<string> error)
    {
        try
        {
            return new ScoreStore(path, error, OpenFile(path));
        }
        catch (Exception e) when (e is ForeignFileException || (e is SqliteException q && IsDamaged(q)))
        {
            var aside = SetAside(path);
            error(e is ForeignFileException
                ? $"The file {path} is not the game's scores database ({e.Message}); it was set aside as {Path.GetFileName(aside)} and a new one started."
                : $"The scores database {path} is damaged ({e.Message}); it was set aside as {Path.GetFileName(aside)} and a new one started.");
            try
            {
                return new ScoreStore(path, error, OpenFile(path));
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                error($"A new scores database cannot be made at {path} ({again.Message}); this run's scores are kept in memory only.");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or NewerSchemaException)
        {
            error($"The scores database {path} cannot be used ({e.Message}); this run's scores are kept in memory only.");
        }
        return new ScoreStore(null, error, OpenMemory());
    }

    /// <summary>A database that lasts as long as the run, for a game with no data folder.</summary>
    public static ScoreStore InMemory(Action<string> error) => new(null, error, OpenMemory());

    /// <summary>Whether the scores database in the folder opens and takes a write; it never throws.</summary>
    public static bool Probe(string dataFolder)
    {
        try
        {
            using var db = OpenFile(Path.Combine(dataFolder, FileName));
            using var tx = db.BeginTransaction();
            using var cmd = Command(db, "SELECT COUNT(*) FROM players");
            cmd.ExecuteScalar();
            tx.Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or NewerSchemaException or ForeignFileException)
        {
            return false;
        }
    }

    /// <summary>The player remembered from an earlier sign-in, if any.</summary>
    public PlayerRecord? SignedInPlayer() => Run(db =>
    {
        using var cmd = Command(db, "SELECT p.id, p.name FROM signed_in s JOIN players p ON p.id = s.player_id WHERE s.slot = 1");
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PlayerRecord(r.GetInt64(0), r.GetString(1)) : null;
    }, null);

    /// <summary>Signs in the player of that name (made on first use) and remembers them; null if the store failed.</summary>
    public PlayerRecord? SignIn(string name, DateTimeOffset now) => Run<PlayerRecord?>(db =>
    {
        using var tx = db.BeginTransaction();
        using (var insert = Command(db, "INSERT INTO players (name, created) VALUES ($name, $now) ON CONFLICT (name) DO NOTHING"))
        {
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$now", Stamp(now));
            insert.ExecuteNonQuery();
        }
        long id;
        using (var find = Command(db, "SELECT id FROM players WHERE name = $name"))
        {
            find.Parameters.AddWithValue("$name", name);
            id = (long)find.ExecuteScalar()!;
        }
        using (var remember = Command(db, "INSERT INTO signed_in (slot, player_id) VALUES (1, $id) ON CONFLICT (slot) DO UPDATE SET player_id = excluded.player_id"))
        {
            remember.Parameters.AddWithValue("$id", id);
            remember.ExecuteNonQuery();
        }
        tx.Commit();
        return new PlayerRecord(id, name);
    }, null);

    /// <summary>
    /// Keeps the score if it is the player's best on that leaderboard (an equal score keeps the
    /// earlier one), and, where a server is named, puts the report in its outbox; all in one
    /// transaction. A disk that refuses the write (full) leaves the report in memory, to be
    /// written with the next piece of work that finds the disk writable. False if nothing could be kept.
    /// </summary>
    public bool Report(long playerId, string leaderboard, long score, string? tag, DateTimeOffset time, string? server = null, ReportedGame? game = null)
    {
        var report = new HeldReport(playerId, leaderboard, score, tag, time, server, game);
        return Run(db =>
        {
            using var tx = db.BeginTransaction();
            Write(db, report);
            tx.Commit();
            return true;
        }, false, () =>
        {
            _held.Add(report);
            return true;
        });
    }

    /// <summary>
    /// Keeps a score made while nobody was signed in, the best one of each leaderboard, until a
    /// player signs in and <see cref="Claim"/> credits it to them. False if it could not be kept.
    /// </summary>
    public bool KeepUnclaimed(string leaderboard, long score, string? tag, DateTimeOffset time) => Run(db =>
    {
        using var keep = Command(db, """
            INSERT INTO unclaimed (leaderboard, score, tag, time) VALUES ($board, $score, $tag, $time)
            ON CONFLICT (leaderboard) DO UPDATE SET score = excluded.score, tag = excluded.tag, time = excluded.time
            WHERE excluded.score > unclaimed.score
            """);
        keep.Parameters.AddWithValue("$board", leaderboard);
        keep.Parameters.AddWithValue("$score", score);
        keep.Parameters.AddWithValue("$tag", (object?)tag ?? DBNull.Value);
        keep.Parameters.AddWithValue("$time", Stamp(time));
        keep.ExecuteNonQuery();
        return true;
    }, false);

    /// <summary>The scores kept while nobody was signed in become the player's (and go to the server's outbox); how many there were.</summary>
    public int Claim(long playerId, string? server = null) => Run(db =>
    {
        using var tx = db.BeginTransaction();
        var reports = new List<HeldReport>();
        using (var read = Command(db, "SELECT leaderboard, score, tag, time FROM unclaimed"))
        using (var r = read.ExecuteReader())
            while (r.Read())
                reports.Add(new HeldReport(playerId, r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), ParseStamp(r.GetString(3)), server));
        foreach (var report in reports) Write(db, report);
        Execute(db, "DELETE FROM unclaimed");
        tx.Commit();
        return reports.Count;
    }, 0);

    /// <summary>Reports the disk refused, waiting in memory; the frame thread never sees them.</summary>
    public int Held => _held.Count;

    private sealed record HeldReport(long PlayerId, string Leaderboard, long Score, string? Tag, DateTimeOffset Time, string? Server, ReportedGame? Game = null);

    /// <summary>The best score and the outbox's report, inside the caller's transaction.</summary>
    private static void Write(SqliteConnection db, HeldReport report)
    {
        using (var best = Command(db, """
            INSERT INTO scores (leaderboard, player_id, score, tag, time) VALUES ($board, $player, $score, $tag, $time)
            ON CONFLICT (leaderboard, player_id) DO UPDATE SET score = excluded.score, tag = excluded.tag, time = excluded.time
            WHERE excluded.score > scores.score
            """))
        {
            best.Parameters.AddWithValue("$board", report.Leaderboard);
            best.Parameters.AddWithValue("$player", report.PlayerId);
            best.Parameters.AddWithValue("$score", report.Score);
            best.Parameters.AddWithValue("$tag", (object?)report.Tag ?? DBNull.Value);
            best.Parameters.AddWithValue("$time", Stamp(report.Time));
            best.ExecuteNonQuery();
        }
        // The server takes a game, not a score: a score alone stays on this computer.
        if (report.Server == null || report.Game == null) return;
        using var queue = Command(db, """
            INSERT INTO outbox (server, player_id, leaderboard, score, tag, time, idempotency_key, game)
            VALUES ($server, $player, $board, $score, $tag, $time, $key, $game)
            """);
        queue.Parameters.AddWithValue("$game", System.Text.Json.JsonSerializer.Serialize(report.Game, ProtocolJsonContext.Default.ReportedGame));
        queue.Parameters.AddWithValue("$server", report.Server);
        queue.Parameters.AddWithValue("$player", report.PlayerId);
        queue.Parameters.AddWithValue("$board", report.Leaderboard);
        queue.Parameters.AddWithValue("$score", report.Score);
        queue.Parameters.AddWithValue("$tag", (object?)report.Tag ?? DBNull.Value);
        queue.Parameters.AddWithValue("$time", Stamp(report.Time));
        queue.Parameters.AddWithValue("$key", Guid.NewGuid().ToString("D"));
        queue.ExecuteNonQuery();
    }

    /// <summary>Writes the reports the disk refused earlier, oldest first, while it takes them; true when none is left waiting.</summary>
    public bool WriteHeld()
    {
        while (_held.Count > 0)
        {
            try
            {
                using var tx = _db.BeginTransaction();
                Write(_db, _held[0]);
                tx.Commit();
            }
            catch (SqliteException e) when (IsFull(e))
            {
                return false;
            }
            catch (SqliteException e)
            {
                _error($"A score kept in memory could not be written to the scores database ({e.Message}); it is given up.");
            }
            _held.RemoveAt(0);
            if (_held.Count == 0) _error($"The scores kept in memory are now in the scores database {_path ?? "in memory"}.");
        }
        return true;
    }

    /// <summary>
    /// A page of one leaderboard: from the top, or with the player's row in its middle (from the
    /// top when the player has no score yet). Ranks count the better scores before a row, so
    /// equal scores share a rank; within a rank the earlier score comes first.
    /// </summary>
    public LeaderboardScoreData Page(string leaderboard, long? playerId, LeaderboardStart start, int rows) => Page(leaderboard, playerId, start, rows, null);

    /// <summary>The same, of the bests reached since a time only: this computer's view of a week or a day.</summary>
    public LeaderboardScoreData Page(string leaderboard, long? playerId, LeaderboardStart start, int rows, DateTimeOffset? since) => Run(db =>
    {
        if (rows < 1) return LeaderboardScoreData.Invalid;
        rows = Math.Min(rows, MaxPageRows);
        var from = Stamp(since ?? DateTimeOffset.MinValue);
        long total;
        using (var count = Command(db, "SELECT COUNT(*) FROM scores WHERE leaderboard = $board AND time >= $since"))
        {
            count.Parameters.AddWithValue("$board", leaderboard);
            count.Parameters.AddWithValue("$since", from);
            total = (long)count.ExecuteScalar()!;
        }
        long skip = 0;
        if (start == LeaderboardStart.PlayerCentered && playerId is { } me)
        {
            using var place = Command(db, Ranked + " SELECT pos FROM ranked WHERE player_id = $player");
            place.Parameters.AddWithValue("$board", leaderboard);
            place.Parameters.AddWithValue("$since", from);
            place.Parameters.AddWithValue("$player", me);
            if (place.ExecuteScalar() is long pos) skip = Math.Clamp(pos - 1 - rows / 2, 0, Math.Max(0, total - rows));
        }
        return ReadPage(db, leaderboard, playerId, skip, rows, total, from);
    }, LeaderboardScoreData.Invalid);

    /// <summary>The server account of a player, if they were registered there.</summary>
    public ServerAccount? Account(string server, long playerId) => Run(db =>
    {
        using var cmd = Command(db, "SELECT remote_id, token FROM server_accounts WHERE server = $server AND player_id = $player");
        cmd.Parameters.AddWithValue("$server", server);
        cmd.Parameters.AddWithValue("$player", playerId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new ServerAccount(r.GetString(0), r.GetString(1)) : null;
    }, null);

    /// <summary>Keeps (or forgets, when null) a player's account on a server.</summary>
    public void SetAccount(string server, long playerId, ServerAccount? account) => Run(db =>
    {
        using var cmd = account == null
            ? Command(db, "DELETE FROM server_accounts WHERE server = $server AND player_id = $player")
            : Command(db, """
                INSERT INTO server_accounts (server, player_id, remote_id, token) VALUES ($server, $player, $remote, $token)
                ON CONFLICT (server, player_id) DO UPDATE SET remote_id = excluded.remote_id, token = excluded.token
                """);
        cmd.Parameters.AddWithValue("$server", server);
        cmd.Parameters.AddWithValue("$player", playerId);
        if (account != null)
        {
            cmd.Parameters.AddWithValue("$remote", account.RemoteId);
            cmd.Parameters.AddWithValue("$token", account.Token);
        }
        cmd.ExecuteNonQuery();
        return true;
    }, false);

    /// <summary>The oldest reports still waiting for the server, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Outbox(string server, int max) => Run<IReadOnlyList<OutboxEntry>>(db =>
    {
        using var cmd = Command(db, """
            SELECT o.id, o.player_id, p.name, o.leaderboard, o.score, o.tag, o.time, o.idempotency_key, o.game
            FROM outbox o JOIN players p ON p.id = o.player_id WHERE o.server = $server ORDER BY o.id LIMIT $max
            """);
        cmd.Parameters.AddWithValue("$server", server);
        cmd.Parameters.AddWithValue("$max", max);
        using var r = cmd.ExecuteReader();
        var entries = new List<OutboxEntry>();
        while (r.Read())
            entries.Add(new OutboxEntry(r.GetInt64(0), new PlayerRecord(r.GetInt64(1), r.GetString(2)), r.GetString(3), r.GetInt64(4),
                r.IsDBNull(5) ? null : r.GetString(5), ParseStamp(r.GetString(6)), Guid.Parse(r.GetString(7)), r.IsDBNull(8) ? null : GameOf(r.GetString(8))));
        return entries;
    }, []);

    /// <summary>A queued game as written; null when the text is not one (then the report cannot be sent).</summary>
    private static ReportedGame? GameOf(string json)
    {
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize(json, ProtocolJsonContext.Default.ReportedGame);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>A report the server has answered for good leaves the outbox.</summary>
    public void Delivered(long outboxId) => Run(db =>
    {
        using var cmd = Command(db, "DELETE FROM outbox WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", outboxId);
        cmd.ExecuteNonQuery();
        return true;
    }, false);

    /// <summary>The reports kept in memory get a last chance to be written; then the file closes.</summary>
    public void Dispose()
    {
        if (_held.Count > 0 && !WriteHeld())
            _error($"{_held.Count} score(s) could not be written to the scores database {_path} before the game ended (the disk is still full); they are lost.");
        _db.Dispose();
    }

    private const string Ranked = """
        WITH ranked AS (
            SELECT s.player_id, p.name, s.score, s.tag, s.time,
                   RANK() OVER (ORDER BY s.score DESC) AS rank,
                   ROW_NUMBER() OVER (ORDER BY s.score DESC, s.time, s.player_id) AS pos
            FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.leaderboard = $board AND s.time >= $since)
        """;

    private static LeaderboardScoreData ReadPage(SqliteConnection db, string leaderboard, long? playerId, long skip, int rows, long total, string since)
    {
        using var cmd = Command(db, Ranked + " SELECT rank, name, score, tag, time, player_id FROM ranked WHERE pos > $skip ORDER BY pos LIMIT $rows");
        cmd.Parameters.AddWithValue("$board", leaderboard);
        cmd.Parameters.AddWithValue("$since", since);
        cmd.Parameters.AddWithValue("$skip", skip);
        cmd.Parameters.AddWithValue("$rows", rows);
        using var r = cmd.ExecuteReader();
        var list = new List<LeaderboardScore>();
        while (r.Read())
            list.Add(new LeaderboardScore(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3),
                ParseStamp(r.GetString(4)), r.GetInt64(5) == playerId));
        var next = skip + list.Count < total ? (skip + list.Count).ToString(CultureInfo.InvariantCulture) : null;
        return new LeaderboardScoreData(true, (ulong)total, list, next);
    }

    /// <summary>
    /// Runs one piece of work. A database found damaged on the way is set aside, a new one is
    /// started and the work is tried once more on it; any other trouble is one log line and
    /// the fallback answer.
    /// </summary>
    private T Run<T>(Func<SqliteConnection, T> work, T fallback, Func<T>? whenFull = null)
    {
        try
        {
            WriteHeld();
            return work(_db);
        }
        catch (SqliteException e) when (IsFull(e) && whenFull != null)
        {
            if (_held.Count == 0)
                _error($"The scores database {_path ?? "in memory"} cannot be written ({e.Message}); the score is kept in memory and written as soon as the disk takes it.");
            return whenFull();
        }
        catch (SqliteException e) when (IsDamaged(e) && _path != null)
        {
            _db.Dispose();
            var aside = SetAside(_path);
            _error($"The scores database {_path} is damaged ({e.Message}); it was set aside as {Path.GetFileName(aside)} and a new one started.");
            try
            {
                _db = OpenFile(_path);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                _error($"A new scores database cannot be made at {_path} ({again.Message}); this run's scores are kept in memory only.");
                _db = OpenMemory();
            }
            return TryAgain(work, fallback);
        }
        catch (SqliteException e)
        {
            _error($"The scores database {_path ?? "in memory"} refused a change ({e.Message}); the game goes on without it.");
            return fallback;
        }
    }

    private T TryAgain<T>(Func<SqliteConnection, T> work, T fallback)
    {
        try
        {
            return work(_db);
        }
        catch (SqliteException e)
        {
            _error($"The new scores database refused a change as well ({e.Message}); the game goes on without it.");
            return fallback;
        }
    }

    /// <summary>The disk took nothing more: full, or refusing writes for a while.</summary>
    private static bool IsFull(SqliteException e) =>
        e.SqliteErrorCode is 13 /* SQLITE_FULL */ or 10 /* SQLITE_IOERR */;

    private static bool IsDamaged(SqliteException e) =>
        e.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private static SqliteConnection OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var fresh = !File.Exists(path);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: a closed connection lets go of the file, so a damaged one can be moved aside.
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            db.Open();
            // The file holds the server token too: only its owner may read it.
            if (fresh && File.Exists(path) && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Prepare(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static SqliteConnection OpenMemory()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        Prepare(db);
        return db;
    }

    private static void Prepare(SqliteConnection db)
    {
        Execute(db, "PRAGMA busy_timeout = 1000");
        // The mark and the version are read before anything writes, so a later game's file, or another program's, is left exactly as it was.
        var mark = Scalar(db, "PRAGMA application_id");
        if (mark != 0 && mark != ApplicationId) throw new ForeignFileException($"its header names another application, {mark:X8}");
        var found = Scalar(db, "PRAGMA user_version");
        if (found > SchemaVersion) throw new NewerSchemaException(found);
        if (mark == 0 && Tables(db) is { Count: > 0 } tables && (found == 0 || FirstTables.Any(t => !tables.Contains(t))))
            throw new ForeignFileException($"it holds tables of its own: {string.Join(", ", tables.Order().Take(5))}");
        using (var check = Command(db, "PRAGMA quick_check"))
        {
            var answer = check.ExecuteScalar() as string;
            if (answer != "ok") throw new SqliteException($"integrity check says: {answer}", 11);
        }
        // PRAGMA takes no parameters; the number is this build's own constant.
        if (mark == 0) Execute(db, $"PRAGMA application_id = {ApplicationId}");
        Execute(db, "PRAGMA foreign_keys = ON");
        // Each step reads the version inside its own write transaction, so a second copy of the
        // game (or the start-up check) opening the file at the same moment never repeats a step.
        while (true)
        {
            using var tx = db.BeginTransaction(deferred: false);
            int version;
            using (var read = Command(db, "PRAGMA user_version"))
                version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (version >= SchemaVersion) break;
            foreach (var step in Migrations[version]) Execute(db, step);
            // PRAGMA takes no parameters; the number is this build's own constant.
            Execute(db, $"PRAGMA user_version = {version + 1}");
            tx.Commit();
        }
    }

    private static int Scalar(SqliteConnection db, string sql)
    {
        using var read = Command(db, sql);
        return Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static HashSet<string> Tables(SqliteConnection db)
    {
        using var cmd = Command(db, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'");
        using var r = cmd.ExecuteReader();
        var names = new HashSet<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    private static string SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        SqliteConnection.ClearAllPools();
        File.Move(path, aside);
        // A journal left beside the new file would be played back into it.
        foreach (var side in new[] { "-journal", "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, aside + side);
        return aside;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = Command(db, sql);
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection db, string sql)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    private static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(string text) =>
        DateTimeOffset.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>An SQLite file that another program made: set aside, never written into.</summary>
    private sealed class ForeignFileException(string why) : Exception(why);

    /// <summary>A database written by a later version of the game: left as it is.</summary>
    private sealed class NewerSchemaException(int version)
        : Exception($"it was written by a later version of the game (schema {version}, this one knows {SchemaVersion})");
}
