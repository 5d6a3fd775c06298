using System.Diagnostics;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Windstack.Server.Storage;

namespace Windstack.Server.Ranks;

/// <summary>
/// Keeps the ranks in Redis whole while the service runs: after a failure it withdraws the boards'
/// marks, and a board without its mark (a Redis new, flushed, restarted or left behind) is rebuilt
/// from the database by one copy, slice by slice, while reports go on and pages come from the database.
/// </summary>
public sealed class RankUpkeep(ConfiguredRanks configured, Database database, PeriodBoards periods, IOptions<ServerSettings> settings, ILogger<RankUpkeep> log) : BackgroundService
{
    private const int SliceRows = 5000;

    /// <summary>Bests per script: small enough that Redis answers the live pages and reports in between.</summary>
    private const int ScriptRows = 500;

    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (configured.Ranks is not { } ranks) return;
        var every = TimeSpan.FromMilliseconds(Math.Max(50, settings.Value.RankCheckMilliseconds));
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                // Each leaderboard's all-time board, this week's and today's: at midnight the new day's is built (empty) and read from then on.
                var boards = settings.Value.KeptLeaderboards().SelectMany(periods.Current).ToList();
                await ranks.WithdrawIfFailedAsync(boards.Select(board => board.Key));
                foreach (var (board, lifetime) in boards)
                    if (ranks.Trusted && !await ranks.IsReadyAsync(board) && await ranks.ClaimRebuildAsync(board, Hold))
                        await RebuildAsync(ranks, board, lifetime, stoppingToken);
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                // A check or a rebuild cut short loses no report: the mark stays off, and the claim lapses for the next try.
                ranks.Slow(e);
            }
            catch (Exception e) when (e is System.Data.Common.DbException && !stoppingToken.IsCancellationRequested)
            {
                log.LogWarning("The ranks could not be read from the database for a rebuild ({Error}); trying again", e.Message);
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
            var slice = await BestScan.SliceAsync(database, board, after, SliceRows, cancel);
            foreach (var part in slice.Chunk(ScriptRows)) await ranks.ApplyManyAsync(board, part, lifetime);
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
