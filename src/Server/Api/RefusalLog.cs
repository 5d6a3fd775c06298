using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Windstack.Server.Api;

/// <summary>
/// Keeps a refused flood off the disk. The first refusal of a kind (status, title and who: the
/// caller's address, or the rate limit's partition) is logged at once; the rest of the window are
/// counted and logged as one summary line when the window ends. A kind still refused in the next
/// window gets only its summary again.
/// </summary>
public sealed class RefusalLog(ILoggerFactory loggers, IOptions<ServerSettings> settings) : BackgroundService
{
    public const string LogCategory = "Windstack.Server.Refusals";

    /// <summary>Beyond this many kinds in one window (a flood from many addresses) the rest share one count per status.</summary>
    internal const int MaxKinds = 10_000;

    private readonly ILogger _log = loggers.CreateLogger(LogCategory);

    private readonly ConcurrentDictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    private int _kindCount;

    private TimeSpan Window => TimeSpan.FromSeconds(Math.Max(1, settings.Value.LogSummarySeconds));

    /// <summary>Logs the refusal, or counts it when one of its kind was logged in this window.</summary>
    public void Refused(string method, string path, string who, int status, string title)
    {
        if (FirstOfKind($"{status} {title} {who}", status, title, who, failure: false) is { } kind)
            _log.LogWarning("Refused {Method} {Path} from {Who}: {Status} {Title}", method, path, kind.Who, status, title);
    }

    /// <summary>A failure of the service's own: the first of its kind in a window with its stack trace, the rest counted.</summary>
    public void Failed(string method, string path, Exception? error)
    {
        var who = error?.GetType().FullName ?? "no exception";
        if (FirstOfKind($"500 {who}", StatusCodes.Status500InternalServerError, "Server failure", who, failure: true) is { } kind)
            _log.LogError(error, "Failed {Method} {Path}: 500 Server failure", method, path);
    }

    /// <summary>The kind when this is its first in the window, so it is to be logged; otherwise it is counted and null.</summary>
    private Kind? FirstOfKind(string key, int status, string title, string who, bool failure)
    {
        if (!_kinds.TryGetValue(key, out var kind))
        {
            if (Interlocked.Increment(ref _kindCount) > MaxKinds)
            {
                Interlocked.Decrement(ref _kindCount);
                (key, who) = ($"{status} {title}", failure ? "several kinds" : "other addresses");
            }
            kind = _kinds.GetOrAdd(key, _ => new Kind(status, title, who, failure));
        }
        if (Interlocked.Exchange(ref kind.Seen, 1) == 0) return kind;
        Interlocked.Increment(ref kind.Counted);
        return null;
    }

    /// <summary>
    /// Writes a summary line per kind refused since its first line, and forgets the kinds that
    /// went quiet, so that their next refusal is logged at once again.
    /// </summary>
    internal void Summarise()
    {
        var seconds = (int)Window.TotalSeconds;
        foreach (var (key, kind) in _kinds)
        {
            var counted = Interlocked.Exchange(ref kind.Counted, 0);
            if (counted > 0 && kind.IsFailure)
            {
                _log.LogError("Failed {Count} more requests ({Who}) in the last {Seconds} s: {Status} {Title}",
                    counted, kind.Who, seconds, kind.Status, kind.Title);
            }
            else if (counted > 0)
            {
                _log.LogWarning("Refused {Count} more requests from {Who} in the last {Seconds} s: {Status} {Title}",
                    counted, kind.Who, seconds, kind.Status, kind.Title);
            }
            else if (_kinds.TryRemove(new KeyValuePair<string, Kind>(key, kind)))
            {
                // A refusal counted between the read above and the removal is lost from the summary; it is one of a handful.
                Interlocked.Decrement(ref _kindCount);
            }
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Window);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) Summarise();
        }
        catch (OperationCanceledException)
        {
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        Summarise();
    }

    private sealed class Kind(int status, string title, string who, bool failure)
    {
        public bool IsFailure { get; } = failure;

        public int Status { get; } = status;

        public string Title { get; } = title;

        public string Who { get; } = who;

        public int Seen;

        public long Counted;
    }
}
