using System.Numerics;

namespace Windstack.Desktop.Tests;

/// <summary>The shuffle in the real window: a deal lost from the start, shuffled from the sign's button, and the table shows the tiles anew.</summary>
public class ShuffleWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    /// <summary>The red sign under the status bar, 600 wide, and a point of its Shuffle button (190 wide at its right end) left of the words.</summary>
    private static readonly Windstack.Platform.Scene.RectF Sign = new(Width / 2f - 300, 62, 600, 42);

    private static readonly Vector2 SignButton = new(Width / 2f + 300 - 4 - 190 + 12, 62 + 21);

    [WindowFact]
    public void The_signs_Shuffle_deals_the_tiles_of_a_lost_board_anew_and_the_sign_gives_way()
    {
        var layout = Layout.Value;
        using var play = PlaySession.Start(Width, Height);
        play.PointerAside();
        WindowTests.OpenNewGameLayout(play, layout);
        // Easy deal 12 on the Turtle lays the last two of a key one on the other: the solver calls it lost.
        play.Type("12");
        play.Click(layout.Start.Middle);
        play.PointerAside();
        Assert.True(play.Game.WaitForLine("Deal 12: no order of removals clears the board any more.", PlaySession.Patience),
            "The lost deal was not called lost.\n" + play.Game.Transcript());
        var lost = play.PhotographUntil("1-lost", p => IsRed(p[SignWords]) && IsButtonJade(p[SignButton]));
        Assert.True(IsRed(lost[SignWords]), $"The sign is not drawn ({lost.File}: {lost[SignWords]})");
        Assert.True(IsButtonJade(lost[SignButton]), $"The sign shows no Shuffle button ({lost.File}: {lost[SignButton]})");

        play.Click(SignButton);
        Assert.True(play.Game.WaitForLine("Shuffled with seed", PlaySession.Patience), "The button did not shuffle.\n" + play.Game.Transcript());
        var shuffled = play.PhotographUntil("2-shuffled", p => p.Differences(lost, Sign) > 2000 && p.Differences(lost, layout.Board) > 5000);
        Assert.True(shuffled.Differences(lost, layout.Board) > 5000, $"The tiles did not move ({shuffled.File}, before {lost.File})");
        Assert.True(shuffled.Differences(lost, Sign) > 2000, $"The sign stayed over the shuffled board ({shuffled.File})");
        Assert.Contains(play.LogLines(), l => l.Contains("Shuffled with seed"));
        play.Passed();
    }

    /// <summary>A point of the sign's red left of its words.</summary>
    private static readonly Vector2 SignWords = new(Width / 2f - 300 + 8, 62 + 21);

    /// <summary>The sign's warning red: red well above green and blue.</summary>
    private static bool IsRed((int R, int G, int B) c) => c.R > c.G + 60 && c.R > c.B + 60;

    /// <summary>The jade of the widget kit's second buttons (28, 102, 84), lighter than the jade table (about 18, 58, 53) around the sign.</summary>
    private static bool IsButtonJade((int R, int G, int B) c) => c.G > 85 && c.G > c.R + 50 && c.G > c.B;
}
