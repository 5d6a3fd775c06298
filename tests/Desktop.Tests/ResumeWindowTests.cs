using System.Diagnostics;
using Assets.Scripts;

namespace Windstack.Desktop.Tests;

/// <summary>
/// The real program on one data folder, launched again and again: stopped with SIGTERM in the
/// middle of a game it keeps the game and ends with 0; killed outright at random moments, every
/// next launch still offers the game back, or starts clean, and never finds a damaged save.
/// </summary>
public class ResumeWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    private static void Signal(int pid, string signal) => Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    [WindowFact]
    public void A_game_stopped_by_SIGTERM_or_killed_comes_back_with_Resume()
    {
        var layout = Layout.Value;
        string data;
        using (var play = PlaySession.Start(Width, Height))
        {
            data = play.DataFolder;
            WindowTests.OpenNewGameLayout(play, layout);
            WindowTests.Deal(play, layout);
            // The kept game is written once the deal is over.
            var save = Path.Combine(data, "windstack", GameSaveFile.FileName);
            var until = DateTime.UtcNow + PlaySession.Patience;
            while (!File.Exists(save) && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(File.Exists(save), "No game was kept after the deal.\n" + play.Game.Transcript());
            Signal(play.Game.Id, "TERM");
            Assert.True(play.Game.WaitForExit(PlaySession.Patience), "SIGTERM did not end the program.");
            Assert.True(play.Game.ExitCode == 0, $"SIGTERM ended the program with {play.Game.ExitCode}.\n" + play.Game.Transcript());
            Assert.Contains(play.LogLines(), l => l.Contains("Stopping on SIGTERM"));
        }

        var rnd = new Random(18);
        for (var kill = 0; kill < 5; kill++)
        {
            using var again = PlaySession.Start(Width, Height, dataFolder: data);
            Assert.True(again.Game.WaitForLine("Resumable:", PlaySession.Patience), $"Launch {kill + 1} did not offer the game back.\n" + again.Game.Transcript());
            // Back to the game, and killed while its clock runs and it is kept every few seconds.
            again.Click(layout.Resume.Middle);
            Thread.Sleep(rnd.Next(200, 1500));
            again.Game.Dispose();
            Assert.DoesNotContain(again.LogLines(), l => l.Contains("cannot be used"));
        }
    }
}
