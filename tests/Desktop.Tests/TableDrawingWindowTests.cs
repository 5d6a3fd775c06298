using System.Text.RegularExpressions;
using Windstack.Desktop.Backend;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>
/// A frame in which tiles move draws only the parts of the table they change. What the player
/// sees must be what drawing the whole table would show: the program, told to check, draws each
/// such table whole as well and compares the two pixel for pixel, through a deal, a blocked tile's
/// shake, a hint's glow, automatic play, an undo and the removed tiles falling back; and the still
/// table left on screen is the same as the table drawn whole again after a resize.
/// </summary>
public partial class TableDrawingWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    [WindowFact]
    public void Tiles_moving_are_drawn_in_parts_that_show_exactly_what_the_whole_table_drawn_again_shows()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height, new Dictionary<string, string?> { [TableCheck.Variable] = "1" });
        WindowTests.OpenNewGameLayout(play, layout);
        WindowTests.Deal(play, layout);
        var dealt = Tally(play);
        Assert.True(dealt.Parts >= TableCheck.TallyEvery, $"The deal was not drawn in parts ({dealt.Parts} tables).\n" + play.Game.Transcript());

        play.Click(layout.Blocked.Centre);
        Thread.Sleep(700);
        play.Tap("h");
        Thread.Sleep(1200);
        play.Tap("a");
        Thread.Sleep(2000);
        play.Tap("a");
        Thread.Sleep(300);
        play.Tap("z");
        Thread.Sleep(500);
        play.Tap("g");
        // The last pairs taken rise away for a few seconds; the falling tiles land in fewer.
        Thread.Sleep(5000);
        var played = Tally(play);
        Assert.True(played.Parts >= dealt.Parts + TableCheck.TallyEvery,
            $"Play was not drawn in parts ({played.Parts - dealt.Parts} tables after the deal).\n" + play.Game.Transcript());
        Assert.True(played.Unlike == 0 && !play.Game.Output.Any(l => l.Contains("differs from the whole drawing")),
            "Tables drawn in parts differ from the whole drawing.\n" + play.Game.Transcript());

        var s = layout.Status;
        var outside = new[]
        {
            new RectF(0, 0, Width, s.Y), new RectF(0, s.Y + s.Height, Width, Height - s.Y - s.Height),
            new RectF(0, s.Y, s.X, s.Height), new RectF(s.X + s.Width, s.Y, Width - s.X - s.Width, s.Height),
        };
        // The table must be smooth and still before it is compared: the clock's line alone may tick.
        var parts = play.PhotographSmooth("1-drawn-in-parts", outside);
        play.Resize(1000, 640);
        Thread.Sleep(600);
        play.Resize(Width, Height);
        Thread.Sleep(800);
        var whole = play.PhotographStill("2-drawn-whole", outside);
        var differ = outside.Sum(r => whole.Differences(parts, r));
        Assert.True(differ == 0, $"{differ} pixels outside the status line differ between the table drawn in parts and drawn whole ({parts.File}, {whole.File})");
        play.Passed();
    }

    private static (int Parts, int Unlike) Tally(PlaySession play)
    {
        var last = play.Game.Output.Select(l => TallyLine().Match(l)).LastOrDefault(m => m.Success);
        return last == null ? (0, 0) : (int.Parse(last.Groups[1].Value), int.Parse(last.Groups[2].Value));
    }

    [GeneratedRegex(@"Table check: (\d+) tables drawn in parts, (\d+) of them unlike")]
    private static partial Regex TallyLine();
}
