using System.Text.RegularExpressions;
using Windstack.Desktop.Backend;

namespace Windstack.Desktop.Tests;

/// <summary>
/// A step of the deal that the window judges out of sight goes down with the step before it, so
/// it must truly show nothing: the program, told to check, draws the table as shown with and
/// without the step's tiles at each such judgement, and not one pixel may differ.
/// </summary>
public partial class DealSightWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;

    [WindowFact]
    public void A_step_judged_out_of_sight_changes_no_pixel_of_the_table()
    {
        var layout = PlayLayout.At(Width, Height);
        using var play = PlaySession.Start(Width, Height, new Dictionary<string, string?> { [TableCheck.Variable] = "1" });
        // A Turtle deal lays a few pairs wholly under the floor above; a deal without one is dealt again.
        for (var deal = 0; deal < 3 && Judged(play).Unseen == 0; deal++)
        {
            if (deal > 0)
            {
                play.Tap("Escape");
                Thread.Sleep(500);
            }
            WindowTests.OpenNewGameLayout(play, layout);
            WindowTests.Deal(play, layout);
        }
        var (unseen, seen) = Judged(play);
        Assert.True(unseen > 0, "No step of three deals was judged out of sight.\n" + play.Game.Transcript());
        Assert.True(seen == 0, $"{seen} of the {unseen} steps judged out of sight changed the table.\n" + play.Game.Transcript());
        play.Passed();
    }

    private static (int Unseen, int Seen) Judged(PlaySession play)
    {
        var last = play.Game.Output.Select(l => JudgedLine().Match(l)).LastOrDefault(m => m.Success);
        return last == null ? (0, 0) : (int.Parse(last.Groups[1].Value), int.Parse(last.Groups[2].Value));
    }

    [GeneratedRegex(@"Table check: (\d+) steps judged out of sight, (\d+) of them seen")]
    private static partial Regex JudgedLine();
}
