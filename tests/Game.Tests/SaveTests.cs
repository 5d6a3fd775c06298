/*
 * Checks that a game survives the end of the program: KeptTable runs the game scene on a real
 * folder, and a second KeptTable on the same folder plays the next start. SaveTests goes through
 * the file, with resumed, finished, fallen and damaged games. SaveRoundTripTests and
 * GameRecordTests pass snapshots, JSON or records between objects in memory to see that the same
 * state comes back. Order matters where a game is resumed from the file: read the state to
 * compare, call End, and then open the next table.
 */
using System.Text.Json;
using Windstack.Platform.Headless;

namespace Windstack.Game.Tests;

using Assets.Scripts;

/// <summary>The game scene on a data folder of its own, as the program runs it.</summary>
internal sealed class KeptTable
{
    public KeptTable(string folder)
    {
        Host = new HeadlessHost();
        // The folder must be set before the scene is loaded, because a save in it is picked up
        // while the scene starts.
        Host.Engine.DataFolder = folder;
        Host.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        Host.Engine.LoadSceneNow(GameScene.Name);
        Host.Step(2);
        Game = Host.Engine.Find("Game")?.GetComponent<Game>()!;
        // Set after loading, as the component does not exist before. At 0 the tiles are laid
        // quickly; one test raises it to look at the state in the middle of a deal.
        Game.TilePlaceSpeed = 0f;
    }

    public HeadlessHost Host { get; }

    public Game Game { get; }

    public GameKeeper Keeper => Game.GetComponent<GameKeeper>()!;

    public bool ResumeOffered => ((MenuWindow)Game.Menu!).ButtonResume!.GameObject.ActiveSelf;

    public int Score => Diccionario.Find(Host.Engine)!.score;

    /// <summary>
    /// Needs a free pair: PairList[0] fails on an empty list. The pair is read once, as the list
    /// changes when tiles are taken.
    /// </summary>
    public void TakeAnyPair()
    {
        var pair = Game.PairList[0];
        Press(pair[0]);
        Press(pair[1]);
    }

    /// <summary>A press where the player sees the tile, once the tiles rising away no longer hide it.</summary>
    public void Press(Tile tile)
    {
        Host.StepUntil(() => Host.VisiblePoint(tile.GameObject) != null, 600);
        Host.Press(tile.GameObject);
        Host.Step();
    }

    /// <summary>The program ends as it does on Quit or a stop signal.</summary>
    public void End() => Host.Engine.End();
}

public class SaveTests
{
    /// <summary>
    /// A new folder for each call, so no test finds the save of another.
    /// </summary>
    private static string Folder() => Directory.CreateTempSubdirectory("windstack-save-").FullName;

    /// <summary>
    /// Tile ids in slot order; a slot keeps its tile after the tile is taken off, so the whole deal
    /// can be compared.
    /// </summary>
    private static int[] OnSlots(Game game) => game.Tplist!.Select(s => s.GameTile!.Id).ToArray();

    [Fact]
    public void A_game_left_at_the_end_comes_back_whole_with_Resume_and_undo_still_works()
    {
        var folder = Folder();
        var first = new KeptTable(folder);
        first.Game.NewNumberedGame(2, true, 777);
        Assert.True(first.Host.StepUntil(() => first.Game.IsGame, 1000));
        for (var i = 0; i < 4; i++) first.TakeAnyPair();
        first.Game.Undo();
        first.Host.Step(600);
        // Read after the last step and before End, so the clock in the save must match to the
        // tick.
        var (slots, removed, clock, score) = (OnSlots(first.Game), first.Game.RemovedStack.Select(p => (p[0].Id, p[1].Id)).ToList(),
            first.Game.GameTimer, first.Score);
        Assert.Equal(3, removed.Count);
        first.End();

        var next = new KeptTable(folder);
        var game = next.Game;
        Assert.True(next.ResumeOffered);
        Assert.Equal((777, 2, true), (game.DealNumber, game.DealLayout, game.DealHard));
        Assert.Equal(slots, OnSlots(game));
        Assert.Equal(removed, game.RemovedStack.Select(p => (p[0].Id, p[1].Id)).ToList());
        // One undo was spent and one is left; the two clues are untouched.
        Assert.Equal((clock, score, 1, 2), (game.GameTimer, next.Score, game.undoS, game.clueS));
        Assert.All(game.Tiles, t => Assert.Equal(removed.Any(p => p.Item1 == t.Id || p.Item2 == t.Id), t.Released));
        // Loading does not start play: the game waits until Resume is pressed, and the clock then
        // goes on from the kept time.
        Assert.False(game.IsGame);

        next.Host.Click(((MenuWindow)game.Menu!).ButtonResume!);
        next.Host.Step(60);
        Assert.True(game.IsGame);
        Assert.True(game.GameTimer > clock);
        var last = game.RemovedStack[^1];
        game.Undo();
        Assert.False(last[0].Released || last[1].Released);
        Assert.Equal(2, game.RemovedStack.Count);
    }

    [Fact]
    public void The_clock_is_kept_while_playing_and_a_new_deal_or_the_end_of_a_game_leaves_nothing_to_resume()
    {
        var folder = Folder();
        var path = Path.Combine(folder, GameSaveFile.FileName);
        var table = new KeptTable(folder);
        table.Game.NewNumberedGame(4, false, 31);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        // 300 steps of a sixtieth of a second are 5 seconds. The kept clock may trail behind, so a
        // range from 2.5 to 5.1 is accepted.
        table.Host.Step(300);
        // Waits for pending file work, so the read below sees the latest save.
        table.Keeper.File!.Flush();
        var kept = JsonSerializer.Deserialize<SavedGame>(File.ReadAllText(path))!;
        Assert.InRange(TimeSpan.FromTicks(kept.Clock).TotalSeconds, 2.5, 5.1);

        // A new deal: the kept game goes at once, and the new one is kept when it is dealt.
        table.Game.TilePlaceSpeed = 0.01f;
        table.Game.NewNumberedGame(4, false, 32);
        // Two steps in, tiles are still being laid at the slower speed, so no new save has
        // replaced the removed one yet.
        table.Host.Step(2);
        table.Keeper.File.Flush();
        Assert.False(File.Exists(path));

        // Automatic play to the end of the game: a game that is over is not offered again.
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 10_000));
        table.Game.PlayGameCheat();
        Assert.True(table.Host.StepUntil(() => table.Game.ResultWindow!.GameObject.ActiveSelf, 100_000));
        table.End();
        Assert.False(File.Exists(path));
        Assert.False(new KeptTable(folder).ResumeOffered);
    }

    /// <summary>
    /// Pairs a reason, used as a failure message, with the text of the file. The first two are
    /// written out by hand; the rest start from a valid save and spoil one aspect of it, such as
    /// adding 20 points that no move gives.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "not json", "{ this is not" },
        { "another version", """{"Version":1,"Layout":0,"Slots":[]}""" },
        { "a tile on two slots", Broken(s => s.Slots[1] = s.Slots[0]) },
        { "tiles on slots their deal does not put them on", Broken(s => (s.Slots[0], s.Slots[1]) = (s.Slots[1], s.Slots[0])) },
        { "a pair that was never free", Broken(s => s.Moves = [Move.Taken(s.Slots[0], s.Slots[1])]) },
        { "a negative clock", Broken(s => s.Clock = -1) },
        { "a clock no game reaches", Broken(s => s.Clock = long.MaxValue) },
        { "a score typed in", Broken(s => s.Score = int.MaxValue) },
        { "a score its moves do not give", Broken(s => s.Score += 20) },
        { "counters its moves do not leave", Broken(s => s.Undos = 2) },
        { "counters no deal starts with", Broken(s => (s.StartUndos, s.Undos) = (9, 8)) },
        { "a move that is not one", Broken(s => s.Moves = [.. s.Moves, new Move((MoveKind)42)]) },
    };

    /// <summary>A real save of a Turtle deal after two pairs and an undo, spoilt in one way.</summary>
    private static string Broken(Action<SavedGame> spoil)
    {
        var table = new KeptTable(Folder());
        table.Game.NewNumberedGame(0, true, 5);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        table.TakeAnyPair();
        table.TakeAnyPair();
        table.Game.Undo();
        var save = table.Game.Snapshot()!;
        // Proves the save valid before it is spoilt, so a later refusal can come from the change
        // alone.
        Assert.Null(save.Problem());
        spoil(save);
        return JsonSerializer.Serialize(save);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_is_set_aside_with_one_line_and_the_game_starts_clean(string why, string text)
    {
        var folder = Folder();
        var path = Path.Combine(folder, GameSaveFile.FileName);
        File.WriteAllText(path, text);
        var table = new KeptTable(folder);

        Assert.False(table.ResumeOffered, why);
        Assert.Equal(-1, table.Game.DealLayout);
        Assert.False(File.Exists(path));
        // The text is kept under another name, and the usual name is free for the next save.
        Assert.Single(Directory.GetFiles(folder, GameSaveFile.FileName + ".damaged-*"));
        Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("E ") && l.Contains("cannot be used"));
    }

    [Theory]
    [InlineData(0, false, 11)]
    [InlineData(3, true, 12)]
    public void After_G_the_save_holds_what_the_table_shows_and_the_next_start_resumes_it(int layout, bool hard, int number)
    {
        var folder = Folder();
        var first = new KeptTable(folder);
        first.Game.NewNumberedGame(layout, hard, number);
        Assert.True(first.Host.StepUntil(() => first.Game.IsGame, 1000));
        for (var i = 0; i < 4; i++) first.TakeAnyPair();
        first.Host.PressKey(Windstack.Platform.Scene.Key.G);
        first.Host.Step(120);
        // Every tile is back; nothing is left to undo, and the points went with the pairs.
        Assert.Equal((0, 0), (first.Game.Tiles.Count(t => t.Released), first.Game.RemovedStack.Count));
        Assert.Equal(0, first.Score);
        // Three new pairs after the fall: 3 × 20 makes 60 points, and 144 - 6 leaves 138 tiles on
        // the next start.
        for (var i = 0; i < 3; i++) first.TakeAnyPair();
        first.Host.Step(60);
        var (slots, removed, score) = (OnSlots(first.Game), first.Game.RemovedStack.Select(p => (p[0].Id, p[1].Id)).ToList(), first.Score);
        Assert.Equal((3, 60), (removed.Count, score));
        first.End();

        var next = new KeptTable(folder);
        // Collects logged errors first, so that a refused save fails with its reason and not just
        // with a missing Resume button.
        var errors = string.Join("\n", next.Host.Logged.Lines.Where(l => l.StartsWith("E ")));
        Assert.True(errors.Length == 0, errors);
        Assert.True(next.ResumeOffered);
        Assert.Equal(slots, OnSlots(next.Game));
        Assert.Equal(removed, next.Game.RemovedStack.Select(p => (p[0].Id, p[1].Id)).ToList());
        Assert.Equal(138, next.Game.Tiles.Count(t => !t.Released));
        Assert.Equal(score, next.Score);
        Assert.True(next.Game.TilesHaveFallen);
    }

    [Fact]
    public void G_on_its_own_is_kept_too()
    {
        var folder = Folder();
        var first = new KeptTable(folder);
        first.Game.NewNumberedGame(1, false, 21);
        Assert.True(first.Host.StepUntil(() => first.Game.IsGame, 1000));
        // Nine pairs are off when G is pressed, and no move follows, so the save must carry the
        // fall by itself: 144 tiles are back, not 126.
        for (var i = 0; i < 9; i++) first.TakeAnyPair();
        first.Host.PressKey(Windstack.Platform.Scene.Key.G);
        first.Host.Step(30);
        first.End();

        var next = new KeptTable(folder);
        Assert.True(next.ResumeOffered);
        Assert.Equal(144, next.Game.Tiles.Count(t => !t.Released));
        Assert.Contains("Pieces left 144", next.Game.StatusLine());
    }
}

public class SaveRoundTripTests
{
    /// <summary>
    /// The name fresh has no case in Reach, so that game is saved with its deal untouched.
    /// </summary>
    public static TheoryData<string> States => new() { "fresh", "pairs taken", "taken and undone", "clue spent", "automatic pairs", "counters spent" };

    private static void Reach(PlayTable table, string state)
    {
        var game = table.Game;
        // Takes the first free pair n times; the list is read anew each time because a take
        // changes it.
        void Take(int n)
        {
            for (var i = 0; i < n; i++)
            {
                var pair = game.PairList[0];
                table.Take(pair[0], pair[1]);
            }
        }
        switch (state)
        {
            case "pairs taken": Take(3); break;
            case "taken and undone": Take(3); game.Undo(); break;
            case "clue spent": Take(1); game.BlinkRandomPair(); break;
            case "automatic pairs": game.ReleaseRandomPair(); game.ReleaseRandomPair(); break;
            case "counters spent": Take(2); game.Undo(); game.Undo(); game.BlinkRandomPair(); break;
        }
        // Set last, so that steps run while taking pairs cannot move it. The 250 milliseconds show
        // whether parts of a second survive the save.
        game.GameTimer = new TimeSpan(0, 0, 3, 7, 250);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_game_saved_loaded_and_saved_again_is_the_same_save(string state)
    {
        var first = new PlayTable();
        first.Game.NewNumberedGame(4, false, 31337);
        first.FinishDeal();
        Reach(first, state);
        var saved = JsonSerializer.Serialize(first.Game.Snapshot()!);

        var second = new PlayTable();
        second.Game.Restore(JsonSerializer.Deserialize<SavedGame>(saved)!);
        var game = second.Game;
        // Comparing the whole JSON text catches a saved value that is lost or altered on the way,
        // including ones not named below.
        Assert.Equal(saved, JsonSerializer.Serialize(game.Snapshot()!));
        // What the save says is what the table shows.
        Assert.Equal((first.Score, first.Game.undoS, first.Game.clueS, first.Game.GameTimer), (second.Score, game.undoS, game.clueS, game.GameTimer));
        Assert.Equal(first.Tiles.Select(t => t.Released), second.Tiles.Select(t => t.Released));
        Assert.Equal(first.Game.PairList.Select(p => (p[0].Id, p[1].Id)), game.PairList.Select(p => (p[0].Id, p[1].Id)));
    }
}

public class GameRecordTests
{
    [Theory]
    [InlineData(0, false, 4711)]
    [InlineData(2, true, 777)]
    [InlineData(5, false, 9999999)]
    public void The_rules_replay_the_game_on_the_table_to_its_board_and_score(int layout, bool hard, int number)
    {
        var table = new PlayTable();
        var game = table.Game;
        game.NewNumberedGame(layout, hard, number);
        table.FinishDeal();
        // Mixes the kinds of move over at most 40 turns: an automatic pair on turns 4, 13, 22 and
        // 31, an undo on 2, 9, 16, 23, 30 and 37, a clue on 5, 16, 27 and 38. The loop ends sooner
        // when no pair is free.
        for (var turn = 0; game.PairList.Count > 0 && turn < 40; turn++)
        {
            var pair = game.PairList[^1];
            if (turn % 9 == 4) game.ReleaseRandomPair();
            else table.Take(pair[1], pair[0]);
            if (turn % 7 == 2) game.Undo();
            if (turn % 11 == 5) game.BlinkRandomPair();
        }

        // The replay is given the record and not the table, so equal results show that the record
        // holds the whole game.
        var again = Replay.Run(game.Record!);
        Assert.True(again.Legal, again.Problem);
        Assert.Equal((table.Score, game.undoS, game.clueS), (again.Score, again.Play!.Undos, again.Play.Clues));
        Assert.Equal(game.RemovedStack.Select(p => new TilePair(p[0].Id, p[1].Id)), again.Play.Removed);
        Assert.Equal(table.Tiles.Select(t => !t.Released), Enumerable.Range(0, 144).Select(again.Play.Board.IsOn));
        // Taken tiles still count in their slots, so the order equals the one generated from
        // layout, difficulty and number.
        Assert.Equal(DealGenerator.Numbered(layout, hard, number), game.Tplist!.Select(s => s.GameTile!.Id));
    }

    [Fact]
    public void A_game_resumed_from_a_save_has_the_record_it_was_saved_with()
    {
        var first = new PlayTable();
        first.Game.NewNumberedGame(1, false, 12);
        first.FinishDeal();
        var pair = first.Game.PairList[0];
        first.Take(pair[0], pair[1]);
        first.Game.BlinkRandomPair();
        var second = new PlayTable();
        second.Game.Restore(first.Game.Snapshot()!);
        var (was, now) = (first.Game.Record!, second.Game.Record!);
        Assert.Equal((was.Layout, was.Hard, was.Deal, was.Undos, was.Clues), (now.Layout, now.Hard, now.Deal, now.Undos, now.Clues));
        Assert.Equal(was.Moves, now.Moves);
        // Without a deal there is no record, and the property is null.
        Assert.Null(new PlayTable().Game.Record);
    }
}
