using System.Diagnostics;
using System.Text.Json;
using Assets.Scripts;
using Windstack.Platform.Headless;

namespace Windstack.Desktop.Tests;

/// <summary>
/// The game, playing by itself in a program of its own on a data folder, killed at random moments;
/// after each kill the next start must resume a whole game or start clean. It runs with the window
/// tests, one thing at a time, so its fifty starts do not crowd them.
/// </summary>
public class SaveKillTests
{
    /// <summary>What the next start finds on the folder, as the game scene lays it out.</summary>
    private static (Game Game, HeadlessHost Host) NextStart(string folder)
    {
        var host = new HeadlessHost();
        host.Engine.DataFolder = folder;
        host.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        host.Engine.LoadSceneNow(GameScene.Name);
        host.Step(2);
        return (host.Engine.Find("Game")?.GetComponent<Game>()!, host);
    }

    /// <summary>The soak program, built beside these tests.</summary>
    private static string SoakProgram()
    {
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Windstack.sln")))
                return Path.Combine(dir.FullName, "tests", "Game.Soak", "bin", configuration, "net10.0", "Windstack.Soak.dll");
        throw new FileNotFoundException("The repository root was not found above " + here);
    }

    [Fact]
    public void Killed_at_fifty_random_moments_the_game_always_comes_back_whole_or_clean()
    {
        var folder = Directory.CreateTempSubdirectory("windstack-kill-").FullName;
        var path = Path.Combine(folder, GameSaveFile.FileName);
        var rnd = new Random(2026);
        var (resumed, fallen) = (0, 0);
        for (var kill = 0; kill < 50; kill++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(SoakProgram());
            start.ArgumentList.Add(folder);
            start.ArgumentList.Add(kill.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (var soak = Process.Start(start)!)
            {
                // Most kills fall during play, counted from when the soak says it plays (a busy
                // machine takes its time to get there); some before the scene is even up.
                var early = kill % 5 == 0;
                if (!early) Assert.True(soak.StandardOutput.ReadLine() != null, $"kill {kill}: the soak ended before it began to play");
                Thread.Sleep(early ? rnd.Next(50, 1500) : rnd.Next(0, 1100));
                soak.Kill(entireProcessTree: true);
                soak.WaitForExit();
            }

            var saved = File.Exists(path) ? File.ReadAllText(path) : null;
            var (game, host) = NextStart(folder);
            var resumeOffered = ((MenuWindow)game.Menu!).ButtonResume!.GameObject.ActiveSelf;
            Assert.DoesNotContain(host.Logged.Lines, l => l.StartsWith("E "));
            if (saved == null)
            {
                Assert.False(resumeOffered);
                continue;
            }
            resumed++;
            Assert.True(resumeOffered, $"kill {kill}: a save was there but no Resume");
            // What the table shows is what was kept, and it is a game that can go on.
            var kept = JsonSerializer.Deserialize<SavedGame>(saved)!;
            var now = game.Snapshot()!;
            Assert.Equal((kept.Layout, kept.Deal, kept.Clock, kept.Score, kept.Undos, kept.Clues),
                (now.Layout, now.Deal, now.Clock, now.Score, now.Undos, now.Clues));
            Assert.Equal(kept.Slots, now.Slots);
            Assert.Equal(kept.Moves, now.Moves);
            Assert.Equal(kept.Replayed().Play!.Removed, game.RemovedStack.Select(p => new Windstack.Rules.TilePair(p[0].Id, p[1].Id)));
            Assert.Equal(2 * game.RemovedStack.Count, game.Tiles.Count(t => t.Released));
            if (game.TilesHaveFallen) fallen++;
            Assert.NotEmpty(game.PairList);
        }
        Assert.InRange(resumed, 20, 50);
        // Some of the games resumed had their tiles fall back before the kill.
        Assert.True(fallen >= 2, $"Only {fallen} of {resumed} games resumed had had a fall.");
    }
}
