using System.Diagnostics;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Windstack.Server.Storage;

namespace Windstack.Server.Ranks;

/// <summary>
/// Keeps the ranks in Redis whole while the service runs: after a failure it withdraws the boards'
/// marks, and a board without its mark (a Redis new, flushed, restarted or left behind) is rebuilt
/// from the database by one copy, slice by slice, while reports go on and pages come from the database.
/// Beside that, every copy brings in the changes the database lists as not yet in Redis.
/// </summary>
public sealed class RankUpkeep(ConfiguredRanks configured, Database database, PeriodBoards periods, IOptions<ServerSettings> settings, ILogger<RankUpkeep> log) : BackgroundService
{
    private const int SliceRows = 5000;

    /// <summary>Bests per script: small enough that Redis answers the live pages and reports in between.</summary>
    private const int ScriptRows = 500;

    /// <summary>Scripts of changes per round at most, so that a backlog never holds up the boards' checks for long.</summary>
    private const int DrainRounds = 20;

    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (configured.Ranks is not { } ranks) return;
        var every = TimeSpan.FromMilliseconds(Math.Max(50, settings.Value.RankCheckMilliseconds));
        // Apart, so that a long rebuild of one board does not hold up the changes of the others.
        await Task.WhenAll(
            RepeatAsync(every, "a rebuild", () => CheckBoardsAsync(ranks, stoppingToken), ranks, stoppingToken),
            RepeatAsync(every, "the changes Redis missed", () => DrainAsync(ranks, stoppingToken), ranks, stoppingToken));
    }

    private async Task CheckBoardsAsync(RedisRanks ranks, CancellationToken cancel)
    {
        // Each leaderboard's all-time board, this week's and today's: at midnight the new day's is built (empty) and read from then on.
        var boards = settings.Value.KeptLeaderboards().SelectMany(periods.Current).ToList();
        await ranks.WithdrawIfFailedAsync(boards.Select(board => board.Key));
        foreach (var (board, lifetime) in boards)
            if (ranks.Trusted && await ranks.IsReadyAsync(board) == RankSetState.Missing && await ranks.ClaimRebuildAsync(board, Hold))
                await RebuildAsync(ranks, board, lifetime, cancel);
    }

    private async Task RepeatAsync(TimeSpan every, string what, Func<Task> round, RedisRanks ranks, CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await round();
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                // A round cut short loses no report: a mark stays off, a claim lapses, a change stays listed for the next try.
                ranks.Slow(e);
            }
            catch (Exception e) when (e is System.Data.Common.DbException && !stoppingToken.IsCancellationRequested)
            {
                log.LogWarning("The database could not be read for {What} ({Error}); trying again", what, e.Message);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            try
            {
                await Task.Delay(every, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Brings into Redis the changes whose copy did not (stopped after its commit, or its write failed),
    /// once they are older than a write to Redis may take. Every copy does it; a change applied twice is
    /// applied once, and a board whose Redis does not answer keeps its changes for the next round.
    /// </summary>
    private async Task DrainAsync(RedisRanks ranks, CancellationToken cancel)
    {
        // A removal this copy could not announce is announced first: other copies may still take the removed player's token.
        await ranks.Removals.SendUnsentAsync();
        var age = TimeSpan.FromMilliseconds(2L * settings.Value.RedisTimeoutMilliseconds);
        for (var round = 0; round < DrainRounds; round++)
        {
            var pending = await RankChanges.PendingAsync(database, age, ScriptRows, periods.Lifetime, cancel);
            var applied = new List<(RankChange, long)>(pending.Count);
            foreach (var board in pending.GroupBy(change => change.Change.Board))
            {
                try
                {
                    await ranks.ApplyManyAsync(board.Key, board.Select(change => change.Change).ToList());
                    applied.AddRange(board);
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    ranks.Slow(e);
                }
            }
            await RankChanges.ForgetAsync(database, applied, cancel);
            if (pending.Count < ScriptRows || applied.Count == 0) return;
        }
    }

    private async Task RebuildAsync(RedisRanks ranks, string board, TimeSpan? lifetime, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var held = Stopwatch.StartNew();
        var withdrawals = await ranks.WithdrawalsAsync(board);
        // Reports made from here on go into the new set as they come; the slices bring in everything before.
        await ranks.ClearAsync(board);
        PageCursor? after = null;
        long players = 0;
        while (true)
        {
            var slice = await BestScan.SliceAsync(database, board, lifetime, after, SliceRows, cancel);
            foreach (var part in slice.Chunk(ScriptRows)) await ranks.ApplyManyAsync(board, part);
            players += slice.Count;
            if (slice.Count < SliceRows) break;
            var last = slice[^1];
            after = new PageCursor(-last.Score, last.ReportedAt, last.PlayerId);
            if (held.Elapsed > Hold / 3)
            {
                await ranks.ExtendRebuildAsync(board, Hold);
                held.Restart();
            }
        }
        // A failure while the slices went in may have missed a live report: then the mark stays off and the next round rebuilds again.
        if (!ranks.Trusted || !await ranks.FinishRebuildAsync(board, withdrawals, lifetime)) return;
        log.LogInformation("Ranks of {Board} rebuilt in Redis from the database: {Players} players in {Seconds:0.0} s", board, players, clock.Elapsed.TotalSeconds);
    }
}
