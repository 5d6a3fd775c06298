using Windstack.GamesServices;
using Windstack.Platform.Headless;

namespace Windstack.Desktop.Tests;

/// <summary>The first launch in the real window: the client's sign-in screen over the menu, a name typed and taken.</summary>
public class SignInWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;

    [WindowFact]
    public void The_first_launch_asks_for_a_name_and_remembers_the_one_typed()
    {
        var host = new HeadlessHost(width: Width, height: Height);
        var screen = SignInScreen.Open(host.Engine, ClientWords.English, _ => { }, () => { });
        var button = screen.Confirm.ScreenRect;
        var signIn = PlayLayout.Middle(button);
        // Beside the button's word, where only its amber shows.
        var amber = new System.Numerics.Vector2(button.X + 12, button.Y + button.Height / 2);
        var field = PlayLayout.Middle(screen.Field.ScreenRect);

        using var play = PlaySession.Start(Width, Height, signedIn: false);
        // The screen comes with the menu's start; its amber button stands where the layout puts it.
        var seen = false;
        for (var i = 0; i < 40 && !seen; i++)
        {
            Thread.Sleep(250);
            var (r, g, b) = play.Photograph("1-sign-in")[amber];
            seen = r > 180 && g > 110 && b < 110;
        }
        Assert.True(seen, "No sign-in screen over the menu.\n" + play.Game.Transcript());

        // Enter with nothing typed: refused on the screen, nothing signed in.
        play.QuickClick(signIn);
        Thread.Sleep(500);
        Assert.DoesNotContain(play.Game.Output, l => l.Contains("Signed in to the games services"));

        play.QuickClick(field);
        play.Type("Ann Lee");
        play.QuickClick(signIn);
        Assert.True(play.Game.WaitForLine("Signed in to the games services as \"Ann Lee\".", PlaySession.Patience),
            "The typed name was not taken.\n" + play.Game.Transcript());
        Thread.Sleep(300);
        var after = play.Photograph("2-signed-in")[amber];
        Assert.False(after.R > 180 && after.G > 110 && after.B < 110, "The sign-in screen stayed after the name was taken.");
        using (var scores = ScoreStore.Open(play.ScoresFile, _ => { }))
            Assert.Equal("Ann Lee", scores.SignedInPlayer()?.Name);
        play.Passed();
    }

    [WindowFact]
    public void A_name_in_other_letters_than_the_games_own_shows_them()
    {
        var host = new HeadlessHost(width: Width, height: Height);
        var screen = SignInScreen.Open(host.Engine, ClientWords.English, _ => { }, () => { });
        var button = screen.Confirm.ScreenRect;
        var amber = new System.Numerics.Vector2(button.X + 12, button.Y + button.Height / 2);
        var field = screen.Field.ScreenRect;
        const string name = "Ștefan Ωμέγα";

        using var play = PlaySession.Start(Width, Height, signedIn: false);
        var asked = play.PhotographUntil("1-asked", p => ShowsSignIn(p, amber));
        Assert.True(ShowsSignIn(asked, amber), "No sign-in screen over the menu.\n" + play.Game.Transcript());
        play.QuickClick(PlayLayout.Middle(field));
        // The same name with a question mark for every letter the game's own texts lack: what a
        // font atlas without those letters draws in their place.
        play.Type(name.Replace('Ș', '?').Replace('Ω', '?').Replace('μ', '?').Replace('έ', '?').Replace('γ', '?').Replace('α', '?'));
        // The field stands still once the last letter is in (its caret does not blink).
        var marks = play.PhotographStill("2-question-marks", [field]);
        for (var i = 0; i < name.Length; i++) play.Tap("BackSpace");
        play.Type(name);
        var letters = play.PhotographStill("3-letters", [field]);
        Assert.True(letters.Differences(marks, field) > 100, $"The name's letters show as question marks ({letters.File}, {marks.File})");
        play.Passed();
    }

    /// <summary>Whether the sign-in screen's amber button shows in the picture.</summary>
    private static bool ShowsSignIn(Picture picture, System.Numerics.Vector2 amber)
    {
        var (r, g, b) = picture[amber];
        return r > 180 && g > 110 && b < 110;
    }

    [WindowFact]
    public void Not_now_is_the_last_time_a_launch_asks_and_the_star_asks_when_the_player_wants()
    {
        var host = new HeadlessHost(width: Width, height: Height);
        var screen = SignInScreen.Open(host.Engine, ClientWords.English, _ => { }, () => { });
        var button = screen.Confirm.ScreenRect;
        var amber = new System.Numerics.Vector2(button.X + 12, button.Y + button.Height / 2);
        var notNow = PlayLayout.Middle(screen.Cancel.ScreenRect);
        var star = PlayLayout.Middle(Star(Width, Height));

        string data;
        using (var first = PlaySession.Start(Width, Height, signedIn: false))
        {
            data = first.DataFolder;
            var asked = first.PhotographUntil("1-asked", p => ShowsSignIn(p, amber));
            Assert.True(ShowsSignIn(asked, amber), "The first launch did not ask for a name.\n" + first.Game.Transcript());
            first.QuickClick(notNow);
            var declined = first.PhotographUntil("2-not-now", p => !ShowsSignIn(p, amber));
            Assert.False(ShowsSignIn(declined, amber), $"Not now left the question on screen ({declined.File})");
            var until = DateTime.UtcNow + PlaySession.Patience;
            while (!(File.Exists(first.PreferencesFile) && File.ReadAllText(first.PreferencesFile).Contains("SignInAnswered")) && DateTime.UtcNow < until)
                Thread.Sleep(100);
            Assert.Contains("SignInAnswered", File.ReadAllText(first.PreferencesFile));
        }

        using var again = PlaySession.Start(Width, Height, dataFolder: data);
        // The menu is up and stays alone: no question for a few seconds.
        for (var i = 0; i < 12; i++)
        {
            Thread.Sleep(250);
            var menu = again.Photograph("3-second-launch");
            Assert.False(ShowsSignIn(menu, amber), $"The second launch asked again ({menu.File})");
        }

        // The star puts the question when the player wants it, and a name signs in.
        again.QuickClick(star);
        var wanted = again.PhotographUntil("4-star", p => ShowsSignIn(p, amber));
        Assert.True(ShowsSignIn(wanted, amber), $"The star did not offer the sign-in ({wanted.File})");
        again.QuickClick(PlayLayout.Middle(screen.Field.ScreenRect));
        again.Type("Bo");
        again.QuickClick(PlayLayout.Middle(button));
        Assert.True(again.Game.WaitForLine("Signed in to the games services as \"Bo\".", PlaySession.Patience),
            "The name typed after the star was not taken.\n" + again.Game.Transcript());
        again.Passed();
    }

    /// <summary>The menu's star, where the scene lays it out at the window's size.</summary>
    private static Windstack.Platform.Scene.RectF Star(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        Assets.Scripts.Scenes.Register(host.Engine);
        host.Engine.LoadSceneNow(Assets.Scripts.GameScene.Name);
        host.Step(2);
        return host.Engine.Find("ButtonLeaderboard")!.GetComponent<Windstack.Platform.Ui.Control>()!.ScreenRect;
    }
}
