using Windstack.Platform.Clients;
using Windstack.Protocol;

namespace Windstack.GamesServices;

/// <summary>
/// Sends the outbox to the leaderboard server, oldest report first, off the frame thread. A
/// player is registered on the server before their first report; a server that does not answer
/// is tried again later, waiting longer each time; a report the server refuses for good leaves
/// the outbox with a log line. Each report keeps its key, so one sent twice counts once.
/// </summary>
internal sealed class OutboxSender(LeaderboardLink link, SerialWorker worker, Func<ScoreStore> store, Action<string> info, Action<string> error)
{
    private const int Batch = 20;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private bool _running;
    private bool _again;
    // Players whose names the server refused for good; touched by one sending round at a time.
    private readonly HashSet<long> _refused = new();

    /// <summary>Starts a round of sending, or asks the round under way to look again when it ends.</summary>
    public void Kick()
    {
        lock (_gate)
        {
            if (_running)
            {
                _again = true;
                return;
            }
            _running = true;
            _ = Task.Run(SendAll);
        }
    }

    public void Stop() => _stop.Cancel();

    private async Task SendAll()
    {
        var wait = link.FirstWait;
        try
        {
            while (true)
            {
                lock (_gate) _again = false;
                var outcome = await SendBatch();
                if (outcome == Outcome.Unreachable)
                {
                    await Task.Delay(wait, _stop.Token);
                    wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, link.LongestWait.Ticks));
                    continue;
                }
                wait = link.FirstWait;
                if (outcome == Outcome.More) continue;
                lock (_gate)
                {
                    if (_again) continue;
                    _running = false;
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            lock (_gate) _running = false;
        }
        catch (Exception e)
        {
            lock (_gate) _running = false;
            error($"Sending scores to the leaderboard server failed: {e.Message}; they wait in the outbox.");
        }
    }

    private enum Outcome { Empty, More, Unreachable }

    private async Task<Outcome> SendBatch()
    {
        var entries = await worker.Ask(() => store().Outbox(link.Key, Batch));
        if (entries.Count == 0) return Outcome.Empty;
        foreach (var entry in entries)
        {
            var account = _refused.Contains(entry.Player.Id)
                ? null
                : await worker.Ask(() => store().Account(link.Key, entry.Player.Id)) ?? await Register(entry.Player);
            if (account == null && !_refused.Contains(entry.Player.Id)) return Outcome.Unreachable;
            if (account == null)
            {
                // The server will never take this player's name: their reports stay on this computer.
                await worker.Ask(() => { store().Delivered(entry.Id); return true; });
                continue;
            }
            if (entry.Game == null)
            {
                // Queued by an older game, as a score alone, which the server no longer takes.
                error($"A score of {entry.Score} was queued without its game; it stays on this computer only.");
                await worker.Ask(() => { store().Delivered(entry.Id); return true; });
                continue;
            }
            var report = new ScoreReport(entry.Game, entry.Tag ?? "", entry.IdempotencyKey.ToString("D"));
            var answer = await link.Transport.ReportAsync(account.Token, entry.Leaderboard, report, _stop.Token);
            switch (answer.Status)
            {
                case TransportStatus.Ok:
                    await worker.Ask(() => { store().Delivered(entry.Id); return true; });
                    break;
                case TransportStatus.Refused when answer.HttpStatus == 401:
                    // The server no longer knows the token: register again, and send this report then.
                    error($"The leaderboard server no longer knows \"{entry.Player.Name}\"; they are registered again.");
                    await worker.Ask(() => { store().SetAccount(link.Key, entry.Player.Id, null); return true; });
                    return Outcome.More;
                case TransportStatus.Refused:
                    error($"The leaderboard server refused a score of {entry.Score} ({answer.Problem}); it stays on this computer only.");
                    await worker.Ask(() => { store().Delivered(entry.Id); return true; });
                    break;
                default:
                    return Outcome.Unreachable;
            }
        }
        return Outcome.More;
    }

    /// <summary>The player's new account; null when the server did not answer or refused the name for good (then the player is marked refused).</summary>
    private async Task<ServerAccount?> Register(PlayerRecord player)
    {
        var answer = await link.Transport.RegisterAsync(new RegisterRequest(player.Name), _stop.Token);
        if (answer.Status == TransportStatus.Unreachable) return null;
        if (answer is { Status: TransportStatus.Ok, Value: { } registered })
        {
            var account = new ServerAccount(registered.PlayerId, registered.Token);
            await worker.Ask(() => { store().SetAccount(link.Key, player.Id, account); return true; });
            info($"\"{player.Name}\" is registered on the leaderboard server.");
            return account;
        }
        error($"The leaderboard server refused the name \"{player.Name}\" ({answer.Problem}); their scores stay on this computer.");
        _refused.Add(player.Id);
        return null;
    }
}
