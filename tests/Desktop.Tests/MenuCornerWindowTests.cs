using Assets.Scripts;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Tests;

/// <summary>
/// The menu's lower right corner in the real window: the new-game layout opens with its New Game
/// in focus, and the ring round it is drawn well clear of the version written in the corner.
/// </summary>
public class MenuCornerWindowTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(5);

    [WindowTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    public void The_ring_round_New_Game_keeps_off_the_version(int width, int height)
    {
        using var play = PlaySession.Start(width, height);
        var (w, h) = play.WindowSize;
        var layout = PlayLayout.At(w, h);
        var version = VersionBox(w, h);
        WindowTests.OpenNewGameLayout(play, layout);

        // The ring shows under New Game, beside the version's line.
        var start = layout.Start.Rect;
        var underStart = new RectF(start.X + start.Width * 0.3f, start.Y + start.Height, start.Width * 0.4f, 6);
        var ringed = play.PhotographUntil("1-ringed", p => p.Share(underStart, IsRing) > 0, Answer);
        Assert.True(ringed.Share(underStart, IsRing) > 0, $"No focus ring under New Game at {start} ({ringed.File})");
        Assert.True(ringed.Share(version, IsRing) == 0,
            $"The ring round New Game at {start} runs into the version at {version} at {w}×{h} ({ringed.File})");
        play.Passed();
    }

    /// <summary>The ring's bright gold, apart from the amber of the buttons and the ivory of the words.</summary>
    private static bool IsRing((int R, int G, int B) p) => p.R > 220 && p.G > 180 && p.B < 140;

    /// <summary>Where the version is written in the new-game layout, laid out headless at the window's size.</summary>
    private static RectF VersionBox(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        Scenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GameScene.Name);
        host.Step(2);
        var menu = (MenuWindow)host.Engine.Find("Game")!.GetComponent<Game>()!.Menu!;
        host.Click(menu.ButtonNewGame!);
        host.Step(2);
        return host.Engine.Find("LabelVersion")!.GetComponent<Label>()!.ScreenRect;
    }
}
