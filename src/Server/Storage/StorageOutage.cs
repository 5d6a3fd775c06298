using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Windstack.Server.Storage;

/// <summary>
/// Says once that the database stopped answering, and once that it is back, with how many requests
/// were answered 503 meanwhile: an outage under load must not write a line, let alone a stack
/// trace, per request.
/// </summary>
public sealed class StorageOutage(Database database, ILogger<StorageOutage> log, TimeProvider time)
{
    /// <summary>A request that started before the outage may still succeed during it; only a success this long after the last failure ends it.</summary>
    private static readonly TimeSpan Settled = TimeSpan.FromSeconds(1);

    private int _down;

    private long _failures;

    private long _since;

    private long _lastFailure;

    public bool IsDown => Volatile.Read(ref _down) == 1;

    public void Failed(Exception error)
    {
        var now = time.GetTimestamp();
        Volatile.Write(ref _lastFailure, now);
        Interlocked.Increment(ref _failures);
        if (Interlocked.CompareExchange(ref _down, 1, 0) != 0) return;
        Volatile.Write(ref _since, now);
        log.LogError("Storage unavailable: {Where}: {Reason}. Requests are answered 503 until it answers again.", database.Description, Describe(error));
    }

    /// <summary>A storage call succeeded; the cost while nothing is wrong is one read.</summary>
    public void Answered()
    {
        if (Volatile.Read(ref _down) == 0) return;
        if (time.GetElapsedTime(Volatile.Read(ref _lastFailure)) < Settled) return;
        if (Interlocked.CompareExchange(ref _down, 0, 1) != 1) return;
        var failures = Interlocked.Exchange(ref _failures, 0);
        log.LogWarning("Storage answers again after {Seconds:0.0} s: {Where}; {Failures} requests were answered 503 meanwhile.",
            time.GetElapsedTime(Volatile.Read(ref _since)).TotalSeconds, database.Description, failures);
    }

    /// <summary>Whether a failure is the database's (answered 503, retried by clients) rather than the service's own.</summary>
    public static bool IsStorageFailure(Exception error) => error is DbException or TimeoutException;

    /// <summary>One line: a damaged SQLite file is named as such; otherwise the error's kind and first line.</summary>
    public static string Describe(Exception error)
    {
        if (error is SqliteException { SqliteErrorCode: 11 or 26 } damaged)
            return $"the file is damaged (SQLite error {damaged.SqliteErrorCode}: {FirstLine(damaged.Message)})";
        return $"{error.GetType().Name}: {FirstLine(error.Message)}";
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
