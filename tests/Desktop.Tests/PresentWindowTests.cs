using System.Diagnostics;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>
/// The clock's second puts only the status line on screen. What the player sees must still be
/// the whole picture: after ticks drawn that way, after the window was covered and uncovered,
/// and after it was resized, with a sound device and without one.
/// </summary>
public class PresentWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    /// <summary>A sound setup whose only device does not exist: the game opens no sound at all.</summary>
    private static readonly Lazy<string> NoSoundDevice = new(() =>
    {
        var file = Path.Combine(Path.GetTempPath(), $"windstack-no-sound-{Environment.ProcessId}.conf");
        File.WriteAllText(file, "pcm.!default { type hw card 63 }\n");
        return file;
    });

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clock_ticks_drawn_alone_leave_the_whole_picture_right_after_covering_and_resizing(bool sound)
    {
        var layout = Layout.Value;
        var environment = sound ? null : new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = NoSoundDevice.Value };
        using var play = PlaySession.Start(Width, Height, environment);
        Assert.True(play.Game.WaitForLine(sound ? "with sound" : "without sound", PlaySession.Patience), play.Game.Transcript());
        Assert.True(play.Game.Output.Any(l => l.Contains("frames shown as changed parts alone")),
            "The window does not put parts on screen by themselves, so this tells nothing.\n" + play.Game.Transcript());
        WindowTests.OpenNewGameLayout(play, layout);
        WindowTests.Deal(play, layout);
        Thread.Sleep(2500);
        var ticked = play.Photograph("1-ticked");

        // Another window over the table, then gone: the uncovered part is drawn again at once.
        using (Cover(play))
            Thread.Sleep(800);
        Thread.Sleep(400);
        var uncovered = play.Photograph("2-uncovered");
        SameOutsideTheStatusLine(ticked, uncovered, layout, "after the window was uncovered");
        AfterTicks(play, uncovered, layout, "3-after-uncovering");

        // Smaller and back: the window is drawn whole at its new size, then ticks go on alone.
        play.Resize(1000, 640);
        Thread.Sleep(600);
        play.Resize(Width, Height);
        Thread.Sleep(800);
        var resized = play.Photograph("4-resized");
        SameOutsideTheStatusLine(uncovered, resized, layout, "after the window was resized and back");
        AfterTicks(play, resized, layout, "5-after-resizing");
        play.Passed();
    }

    /// <summary>
    /// Three seconds of ticks after a whole frame: the clock reads differently, the rest of the
    /// window is the same to the pixel, and the status bar's ground is the bar's colour, neither
    /// black nor darkened by bars drawn over bars.
    /// </summary>
    private static void AfterTicks(PlaySession play, Picture whole, PlayLayout layout, string name)
    {
        Thread.Sleep(3300);
        var ticks = play.Photograph(name);
        Assert.True(ticks.Differences(whole, layout.Status) > 20, $"The clock did not change in three seconds ({ticks.File})");
        SameOutsideTheStatusLine(whole, ticks, layout, "after three ticks");
        var bar = BarColour(whole, layout.Status);
        var ground = Ground(whole, layout.Status, bar);
        var kept = ground.Count(p => WindowTests.Near(ticks[p.X, p.Y], bar, 2));
        Assert.True(kept > ground.Count * 0.85,
            $"Only {kept} of {ground.Count} pixels of the status bar's ground keep its colour {bar} ({ticks.File}; the whole frame: {whole.File})");
        var black = ground.Count(p => ticks[p.X, p.Y] is (< 8, < 8, < 8));
        Assert.True(black == 0, $"{black} pixels of the status line are black ({ticks.File})");
    }

    private static void SameOutsideTheStatusLine(Picture before, Picture after, PlayLayout layout, string when)
    {
        var s = layout.Status;
        var rows = new[]
        {
            new RectF(0, 0, Width, s.Y), new RectF(0, s.Y + s.Height, Width, Height - s.Y - s.Height),
            new RectF(0, s.Y, s.X, s.Height), new RectF(s.X + s.Width, s.Y, Width - s.X - s.Width, s.Height),
        };
        var differ = rows.Sum(r => after.Differences(before, r));
        Assert.True(differ == 0, $"{differ} pixels outside the status line changed {when} ({after.File} against {before.File})");
    }

    /// <summary>The most common colour of the status line's rectangle: its ground, between the letters.</summary>
    private static (int, int, int) BarColour(Picture p, RectF area) =>
        Ground(p, area, null).GroupBy(q => p[q.X, q.Y]).MaxBy(g => g.Count())!.Key;

    private static List<(int X, int Y)> Ground(Picture p, RectF area, (int, int, int)? colour)
    {
        var all = new List<(int X, int Y)>();
        for (var y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
            for (var x = (int)area.X; x < (int)(area.X + area.Width); x++)
                if (colour is not { } c || WindowTests.Near(p[x, y], c, 2)) all.Add((x, y));
        return all;
    }

    /// <summary>A small window of another program over the middle of the table, closed when disposed.</summary>
    private static Covering Cover(PlaySession play)
    {
        Assert.True(Tools.Find("xmessage") != null, "xmessage is not installed (apt-get install x11-utils).");
        var start = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-geometry", "520x300+380+250", "Another window" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = play.Display;
        return new Covering(Process.Start(start)!);
    }

    private sealed class Covering(Process cover) : IDisposable
    {
        public void Dispose()
        {
            if (!cover.HasExited) cover.Kill();
            cover.WaitForExit(5000);
            cover.Dispose();
        }
    }
}
