using System.Diagnostics;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

using Assets.Scripts;

public class ScreenChangeTests
{
    [Fact]
    public void A_dealt_table_left_alone_changes_only_the_status_line_once_a_second()
    {
        var table = new PlayTable();
        table.Deal(TileCollection.Layouts[0]);
        // The judgement of the deal comes from a worker thread and may put up its sign: that is a change.
        var verdict = table.Game.GetComponent<DealVerdict>()!;
        var waited = Stopwatch.StartNew();
        while (!verdict.Settled)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromMinutes(2), "The deal was never judged.");
            table.Host.Step();
        }
        table.Host.Step(60);
        table.Engine.Changes.Take();

        var frames = new List<ViewChange>();
        for (var i = 0; i < 60 * 5; i++)
        {
            table.Host.Step();
            frames.Add(table.Engine.Changes.Take());
        }

        Assert.DoesNotContain(frames, f => (f & ViewChange.Table) != 0);
        // The clock's text changes once a second and nothing else moves (an answer from a worker
        // thread, such as the games services', may add a change of its own).
        Assert.InRange(frames.Count(f => f == ViewChange.Overlay), 5, 7);
    }

    [Fact]
    public void Tiles_let_fall_come_to_rest_and_the_table_settles()
    {
        var table = new PlayTable();
        table.Deal(TileCollection.Layouts[0]);
        table.Game.PlayGameCheat();
        Assert.True(table.Host.StepUntil(() => table.Game.PairList.Count == 0 && table.Engine.Routines.Count == 0, 60 * 60 * 3));
        table.Game.TilesFall();

        var frame = 0;
        while ((table.Engine.Changes.Take() & ViewChange.Table) != 0 || frame < 10)
        {
            table.Host.Step();
            Assert.True(++frame < 60 * 20, "The fallen tiles never came to rest.");
        }
        Assert.Equal(ViewChange.None, table.Engine.Changes.Take() & ViewChange.Table);
    }
}
