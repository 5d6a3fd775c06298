using Assets.Scripts;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Tests;

/// <summary>The maker's other apps from the real window: the store page goes to the system's opener, and a machine without a browser is told so.</summary>
public class MoreGamesWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;

    /// <summary>Where More Games, the first app's button and the notice lie, laid out headless at the window's size.</summary>
    private static (RectF More, RectF First, RectF Notice) Places()
    {
        var host = new HeadlessHost(width: Width, height: Height);
        Scenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GameScene.Name);
        host.Step(2);
        RectF At(string name) => host.Engine.Find(name)!.GetComponent<Control>()!.ScreenRect;
        var more = At("ButtonMoreGames");
        host.Click(host.Engine.Find("ButtonMoreGames")!.GetComponent<Button>()!);
        host.Step();
        return (more, At("ButtonGame1"), At("MoreGamesNotice"));
    }

    private static bool IsWarning((int R, int G, int B) p) => p.R > 200 && p.G is > 120 and < 190 && p.B is > 70 and < 150;

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_store_page_goes_to_the_systems_opener_and_without_a_browser_the_window_says_so(bool browser)
    {
        var (more, first, notice) = Places();
        var bin = Directory.CreateTempSubdirectory("windstack-opener-");
        var opened = Path.Combine(bin.FullName, "opened");
        var opener = Path.Combine(bin.FullName, "xdg-open");
        // The desktop's opener, as on a machine with a browser (it takes the address) or without one (xdg-open's "no method" exit).
        File.WriteAllText(opener, browser ? $"#!/bin/sh\necho \"$1\" > '{opened}'\n" : "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var play = PlaySession.Start(Width, Height,
            new Dictionary<string, string?> { ["PATH"] = bin.FullName + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") });
        play.Click(PlayLayout.Middle(more));
        Thread.Sleep(600);
        play.Click(PlayLayout.Middle(first));
        play.PointerAside();
        if (browser)
        {
            var until = DateTime.UtcNow + PlaySession.Patience;
            while (!File.Exists(opened) && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(File.Exists(opened), "The store page did not reach the opener.\n" + play.Game.Transcript());
            Assert.StartsWith($"https://{AdSettings.StoreHost}/store/apps/details?id=", File.ReadAllText(opened).Trim());
            Thread.Sleep(800);
            var quiet = play.Photograph("1-opened");
            Assert.True(quiet.Share(notice, IsWarning) == 0, $"The window spoke of a missing browser ({quiet.File})");
        }
        else
        {
            var told = play.PhotographUntil("1-no-browser", p => p.Share(notice, IsWarning) > 0.01);
            Assert.True(told.Share(notice, IsWarning) > 0.01, $"The window did not say that no browser could be opened ({told.File})");
            Assert.Contains(play.LogLines(), l => l.Contains("the system's opener ended with 3"));
        }
        play.Passed();
        bin.Delete(recursive: true);
    }
}
