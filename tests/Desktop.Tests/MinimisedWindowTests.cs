using System.Diagnostics;
using System.Text.Json;
using Assets.Scripts;

namespace Windstack.Desktop.Tests;

/// <summary>The real program under a window manager, its window minimised in the middle of a game.</summary>
public class MinimisedWindowTests
{
    private static void Signal(int pid, string signal) => Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    /// <summary>
    /// Minimised, the game says at once that its clock stands, and a SIGTERM (a session ending)
    /// ends it then and there with the game kept, its clock without the minimised while.
    /// </summary>
    [WindowFact]
    public void A_minimised_game_stops_its_clock_at_once_and_ends_on_SIGTERM_with_the_game_kept()
    {
        using var play = PlaySession.Start(1280, 800, windowManager: true,
            prepareData: folder => File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"Ints":{"WinnableOnly":0},"Texts":{}}"""));
        play.Show();
        // New Game, then the new-game window's New Game: the focus is on each as it opens.
        play.Tap("Return");
        Thread.Sleep(500);
        play.Tap("Return");
        Assert.True(play.Game.WaitForLine("Dealt", PlaySession.Patience), "No game was dealt.\n" + play.Game.Transcript());
        var played = Stopwatch.StartNew();
        Thread.Sleep(1500);

        play.Minimise();
        played.Stop();
        var away = Stopwatch.StartNew();
        Assert.True(play.Game.WaitForLine("out of the player's sight", TimeSpan.FromSeconds(5)),
            "Minimised, the game did not say its clock stands.\n" + play.Game.Transcript());
        Thread.Sleep(2000);
        Signal(play.Game.Id, "TERM");
        Assert.True(play.Game.WaitForExit(TimeSpan.FromSeconds(10)), "Minimised, the program did not end on SIGTERM.\n" + play.Game.Transcript());
        Assert.True(play.Game.ExitCode == 0, $"SIGTERM ended the program with {play.Game.ExitCode}.\n" + play.Game.Transcript());

        var save = JsonSerializer.Deserialize<SavedGame>(File.ReadAllText(Path.Combine(play.DataFolder, "windstack", GameSaveFile.FileName)))!;
        var clock = TimeSpan.FromTicks(save.Clock);
        Assert.True(clock < played.Elapsed + TimeSpan.FromSeconds(1),
            $"The clock says {clock} after {played.Elapsed} of play and {away.Elapsed} minimised.");
        play.Passed();
    }
}
