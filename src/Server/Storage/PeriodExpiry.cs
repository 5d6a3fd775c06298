/*
 * Sweeps once at start and then once per timer tick until the host stops; PeriodBoards does the
 * deleting, and Tick decides whether the loop goes on.
 */
using Microsoft.Extensions.Options;

namespace Windstack.Server.Storage;

/// <summary>Removes the boards of past periods from the database, at start and then every hour; Redis lets them expire by itself.</summary>
public sealed class PeriodExpiry(PeriodBoards periods, Database database, IOptions<ServerSettings> settings, ILogger<PeriodExpiry> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // PeriodicTimer refuses a period of zero or less, so a setting of 0 or -5 becomes one
        // second.
        var every = TimeSpan.FromSeconds(Math.Max(1, settings.Value.PeriodExpirySeconds));
        using var timer = new PeriodicTimer(every);
        do
        {
            try
            {
                var gone = await periods.ExpireAsync(database, stoppingToken);
                if (gone > 0) log.LogInformation("Removed {Boards} boards of past days and weeks", gone);
            }
            catch (System.Data.Common.DbException e) when (!stoppingToken.IsCancellationRequested)
            {
                // Only this sweep is lost: the loop carries on to the next tick.
                log.LogWarning("Past days' and weeks' boards could not be removed ({Error}); trying again later", e.Message);
            }
        }
        while (await Tick(timer, stoppingToken));
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            // Ticks that fall due during a long sweep collapse into one, so sweeps never overlap
            // or pile up.
            return await timer.WaitForNextTickAsync(stop);
        }
        catch (OperationCanceledException)
        {
            // Stopping during the wait ends the loop normally instead of throwing out of
            // ExecuteAsync.
            return false;
        }
    }
}
