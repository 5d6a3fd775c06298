namespace Windstack.Desktop.Tests;

/// <summary>
/// Quitting with a sound device open: the music streams and sounds are playing when the player
/// leaves, and the program must close them all and end with 0, every time, not most times.
/// </summary>
public class QuitTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    [WindowFact]
    public void Quitting_with_a_sound_device_ends_with_0_every_time()
    {
        var layout = Layout.Value;
        for (var round = 1; round <= 4; round++)
        {
            using var play = PlaySession.Start(Width, Height);
            Assert.True(play.Game.Output.Any(l => l.Contains("with sound")),
                "The game did not open the null sound device, so this tells nothing.\n" + play.Game.Transcript());
            // Let the music play a little first.
            Thread.Sleep(500);
            var how = round % 2 == 0 ? "the Quit button" : "Escape at the main menu";
            if (round % 2 == 0) play.Click(layout.Quit.Middle);
            else play.Tap("Escape");
            Assert.True(play.Game.WaitForExit(PlaySession.Patience), $"Round {round}: {how} did not end the program.");
            Assert.True(play.Game.ExitCode == 0,
                $"Round {round}: {how} ended the program with exit code {play.Game.ExitCode}.\n" + play.Game.Transcript());
            play.Passed();
        }
    }
}
