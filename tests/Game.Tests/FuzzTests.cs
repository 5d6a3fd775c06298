using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

using Assets.Scripts;

/// <summary>
/// A storm of input on the real game scene, headless: presses anywhere and on tiles, Escape,
/// window resizes, clicks on whatever control is showing and the assist keys (G among them),
/// with frames from 1 ms to half a second. After every frame the game must still hold together,
/// and every save written in it must be one the next start resumes as the table then stood. The
/// seed is fixed (and printed on a failure) and decides the whole run, on a quiet machine or a
/// busy one; WINDSTACK_FUZZ_FRAMES and WINDSTACK_FUZZ_SEED make a longer or another run.
/// </summary>
public sealed partial class FuzzTests : IDisposable
{
    private const int DefaultFrames = 20_000;
    private const int DefaultSeed = 20261223;
    private static readonly Key[] Assists = [Key.Z, Key.Backspace, Key.H, Key.F, Key.A, Key.G, Key.Y, Key.S, Key.Plus, Key.Minus, Key.Q, Key.E, Key.F3];

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("windstack-fuzz-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void A_storm_of_input_never_breaks_the_game()
    {
        var frames = int.TryParse(Environment.GetEnvironmentVariable("WINDSTACK_FUZZ_FRAMES"), out var f) ? f : DefaultFrames;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("WINDSTACK_FUZZ_SEED"), out var s) ? s : DefaultSeed;
        var here = Directory.GetCurrentDirectory();
        var before = Listing(here);
        var (table, run) = Storm(seed, frames, _data.FullName);
        // The storm must have reached what the checks are about: deals, play, pairs taken.
        Assert.True(run.Deals >= 2 && run.InPlay >= frames / 20 && run.MostTaken >= 10 && run.Falls >= 2 && run.Saves >= 10,
            $"Fuzz seed {seed}: only {run}.");
        Console.WriteLine($"Fuzz seed {seed}: {frames} frames, {run}.");
        // A failure caught inside a frame (a routine, handed-over work) is a failure all the same.
        var errors = table.Host.Logged.Lines.Where(l => l.StartsWith("E ")).Distinct().ToArray();
        Assert.True(errors.Length == 0, $"Fuzz seed {seed}: the game logged errors:\n{string.Join('\n', errors)}");
        table.Engine.Prefs.Flush();
        // As the program does when it ends: every kept file written out, the statistics' too.
        table.Engine.End();
        string[] kept = ["preferences.json", GameSaveFile.FileName, StatisticsKeeper.FileName, StatisticsKeeper.FileName + ".lock"];
        Assert.True(Directory.GetFileSystemEntries(_data.FullName).All(p => kept.Contains(Path.GetFileName(p))),
            $"Fuzz seed {seed}: the data folder holds {string.Join(", ", Directory.GetFileSystemEntries(_data.FullName))}");
        // The last save on the disk is one the next start takes.
        if (File.Exists(Path.Combine(_data.FullName, GameSaveFile.FileName)))
            Assert.Null(JsonSerializer.Deserialize<SavedGame>(File.ReadAllText(Path.Combine(_data.FullName, GameSaveFile.FileName)))!.Problem());
        Assert.Equal(before, Listing(here));
    }

    [Fact]
    public async Task One_seed_takes_one_path_however_busy_the_machine()
    {
        var folders = new[] { Directory.CreateTempSubdirectory("windstack-fuzz-"), Directory.CreateTempSubdirectory("windstack-fuzz-") };
        try
        {
            // Two storms side by side on threads of their own, each sharing the cores with the other
            // and with whatever else runs: their solvers' answers take different whiles.
            var runs = folders.Select(d => Task.Factory.StartNew(() => Storm(DefaultSeed, 3000, d.FullName).Run, TaskCreationOptions.LongRunning)).ToArray();
            var paths = await Task.WhenAll(runs);
            Assert.Equal(paths[0], paths[1]);
        }
        finally
        {
            foreach (var d in folders) d.Delete(recursive: true);
        }
    }

    /// <summary>What a storm came to: how far it got, and a print of every frame's status line and action.</summary>
    private sealed record StormRun(int Deals, int InPlay, int MostTaken, int Falls, int Saves, uint Path)
    {
        public override string ToString() =>
            $"{Deals} deals, {InPlay} frames of play, at most {MostTaken} tiles taken, {Falls} games with falls, {Saves} saves, path {Path:x8}";
    }

    /// <summary>The storm on a fresh table keeping its files in the folder, checked after every frame.</summary>
    private static (PlayTable Table, StormRun Run) Storm(int seed, int frames, string data)
    {
        var random = new Random(seed);
        var table = new PlayTable(prefsPath: Path.Combine(data, "preferences.json"), dataFolder: data);
        table.Engine.Time.LongestStep = Time.DesktopLongestStep;
        table.Game.TilePlaceSpeed = 0.01f;
        // One seed, one path: the game's own draws come from the seed, the solver's answers come
        // in the frame after they were asked for, and the winnable-deal search is never cut
        // short by a busy machine's clock.
        table.Engine.Random = new Random(~seed);
        table.Engine.Background.Held = true;
        table.Menu.WinnableBudget = TimeSpan.FromHours(1);
        table.Menu.WinnableTries = 8;
        // Searches run between frames now, so they are kept short: the storm is about the game, not the solver.
        table.Game.GetComponent<DealVerdict>()!.Budget = 50_000;
        (table.Game.ShuffleBudget, table.Game.ShuffleTries) = (50_000, 4);
        var saves = 0;
        var saveProblems = new List<string>();
        table.Game.GetComponent<GameKeeper>()!.File!.Handed += text =>
        {
            if (text == null) return;
            saves++;
            if (SaveProblem(table, text) is { } problem) saveProblems.Add(problem);
        };
        var last = "";
        var (inPlay, deals, mostTaken, falls) = (0, 0, 0, 0);
        var path = 2166136261u;
        var dealing = false;
        for (var frame = 1; frame <= frames; frame++)
        {
            try
            {
                last = Act(table, random);
                // Frames from 1 ms to 0.5 s, the short ones most often, as a busy machine gives them.
                var seconds = (float)Math.Exp(Math.Log(0.001) + random.NextDouble() * (Math.Log(0.5) - Math.Log(0.001)));
                var fell = table.Game.TilesHaveFallen;
                table.Host.Step(1, seconds);
                table.Engine.Background.Settle();
                Check(table);
                Assert.True(saveProblems.Count == 0, $"A save written in this frame would not resume the table: {string.Join("; ", saveProblems)}");
                if (table.Game.TilesHaveFallen && !fell) falls++;
                if (table.Game.IsDealing && !dealing) deals++;
                dealing = table.Game.IsDealing;
                if (table.Game.IsGame) inPlay++;
                mostTaken = Math.Max(mostTaken, table.Tiles.Count(t => t.Released));
                foreach (var c in last + table.Status) path = (path ^ c) * 16777619u;
            }
            catch (Exception e)
            {
                Assert.Fail($"Fuzz seed {seed}, frame {frame} (after: {last}): {e}");
            }
        }
        return (table, new StormRun(deals, inPlay, mostTaken, falls, saves, path));
    }

    /// <summary>One thing a hostile player does before a frame; what it was, for the failure message.</summary>
    private static string Act(PlayTable table, Random random)
    {
        var host = table.Host;
        var screen = table.Engine.Screen;
        var roll = random.NextDouble();
        // Out of play the windows are on top, and a player mostly clicks their controls.
        if (!table.Game.IsGame && !table.Game.IsDealing && roll < 0.3) roll = 0.56;
        if (roll < 0.2)
        {
            var p = new Vector2(random.NextSingle() * screen.Width, random.NextSingle() * screen.Height);
            host.Tap(p);
            return $"a press at {p}";
        }
        if (roll < 0.55)
        {
            var tiles = table.Tiles.Where(t => t.GameObject.ActiveInHierarchy).ToArray();
            if (tiles.Length == 0) return "nothing";
            var tile = tiles[random.Next(tiles.Length)];
            host.Press(tile.GameObject);
            return $"a press on tile {tile.Id}";
        }
        if (roll < 0.59)
        {
            var controls = table.Engine.ActiveObjects().SelectMany(o => o.Components.OfType<Control>())
                .Where(c => c.Interactive && c.Enabled).ToArray();
            if (controls.Length == 0) return "nothing";
            var control = controls[random.Next(controls.Length)];
            host.Click(control);
            return $"a click on {control.GameObject.Name}";
        }
        if (roll < 0.6)
        {
            host.PressKey(Key.Escape);
            return "Escape";
        }
        if (roll < 0.605)
        {
            var (w, h) = (random.Next(200, 3000), random.Next(150, 2000));
            host.Resize(w, h);
            return $"a resize to {w}×{h}";
        }
        if (roll < 0.655)
        {
            var key = Assists[random.Next(Assists.Length)];
            host.PressKey(key);
            return $"the key {key}";
        }
        return "nothing";
    }

    /// <summary>What is wrong with a save handed to the disk, against the table at that moment; null when the next start would lay out just this.</summary>
    private static string? SaveProblem(PlayTable table, string text)
    {
        var save = JsonSerializer.Deserialize<SavedGame>(text)!;
        if (save.Problem() is { } problem) return problem;
        var play = save.Replayed().Play!;
        var game = table.Game;
        var onTable = game.Tiles.Where(t => !t.Released).Select(t => t.Id).ToHashSet();
        var onBoard = Enumerable.Range(0, play.Board.TileCount).Where(play.Board.IsOn).ToHashSet();
        if (!onTable.SetEquals(onBoard)) return $"the table has {onTable.Count} tiles, the save {onBoard.Count}";
        var removed = game.RemovedStack.Select(p => new TilePair(p[0].Id, p[1].Id));
        if (!removed.SequenceEqual(play.Removed)) return "the pairs to undo differ";
        if ((save.Score, save.Undos, save.Clues) != (table.Score, game.undoS, game.clueS))
            return $"score and counters {(save.Score, save.Undos, save.Clues)} for {(table.Score, game.undoS, game.clueS)} on the table";
        return null;
    }

    /// <summary>What must hold after every frame.</summary>
    private static void Check(PlayTable table)
    {
        var game = table.Game;
        var status = table.Status;
        var score = ScoreShown().Match(status);
        Assert.True(!score.Success || int.Parse(score.Groups[1].Value, CultureInfo.InvariantCulture) >= 0, $"A negative score: {status}");

        if (game.Tplist is { } slots)
        {
            var seen = new HashSet<Tile>();
            foreach (var slot in slots)
                if (slot.GameTile is { } tile)
                    Assert.True(seen.Add(tile), $"Tile {tile.Id} lies on two slots of the deal.");
        }
        if (game.IsDealing || !game.IsGame) return;

        // The label is written in the controller's step; a pair taken later in the frame shows in the next one.
        var left = TilesLeft().Match(game.StatusLine());
        Assert.True(left.Success, $"No tile count in the status line: {status}");
        var released = table.Tiles.Count(t => t.Released);
        Assert.Equal(144, released + int.Parse(left.Groups[1].Value, CultureInfo.InvariantCulture));

        var free = table.Tiles.Where(t => t.IsFree && !t.Released).ToArray();
        var fresh = new HashSet<(int, int)>();
        for (var i = 0; i < free.Length; i++)
            for (var j = i + 1; j < free.Length; j++)
                if (free[i].TyleType?.CompareTag == free[j].TyleType?.CompareTag)
                    fresh.Add(Pair(free[i], free[j]));
        var listed = game.PairList.Select(p => Pair(p[0], p[1])).ToHashSet();
        Assert.True(fresh.SetEquals(listed) && listed.Count == game.PairList.Count,
            $"PairList holds {game.PairList.Count} pairs; a fresh count finds {fresh.Count}.");
    }

    private static (int, int) Pair(Tile a, Tile b) => (Math.Min(a.Id, b.Id), Math.Max(a.Id, b.Id));

    private static string[] Listing(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    [GeneratedRegex(@"Score: ?(-?\d+)")]
    private static partial Regex ScoreShown();

    [GeneratedRegex(@"Pieces left (\d+)")]
    private static partial Regex TilesLeft();
}
