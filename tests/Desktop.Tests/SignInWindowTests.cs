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
}
