using System.Numerics;
using System.Text.RegularExpressions;
using Windstack.Platform.Clients;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Services;

namespace Windstack.Game.Tests;

using Assets.Scripts;
using Assets.Scripts.Maper;

/// <summary>
/// The real game scene, built by code and run headless with the real assets, plus the small
/// boards the play tests deal onto it. "Only winnable deals" starts off, so that a test that
/// starts an Easy game from the menu gets it in the next frames rather than after a search on
/// another thread; null leaves the game's own setting.
/// </summary>
internal sealed class PlayTable
{
    public PlayTable(string language = "en", string? prefsPath = null, Action<Preferences>? beforeLoad = null,
        int width = 1280, int height = 800, Action<RecordingGamesServices>? games = null, LocalAdNetwork? ads = null, string? dataFolder = null,
        bool? winnableOnly = false, IResources? resources = null)
    {
        Host = new HeadlessHost(language, prefsPath, width: width, height: height, resources: resources);
        // A reported game counts what its moves earn, as the leaderboard would (-1 for moves the rules refuse).
        Host.Games.ScoreOf = ScoreOf;
        Host.Engine.DataFolder = dataFolder;
        if (winnableOnly is { } only) Host.Engine.Prefs.SetInt("WinnableOnly", only ? 1 : 0);
        beforeLoad?.Invoke(Host.Engine.Prefs);
        games?.Invoke(Host.Games);
        if (ads != null) Host.Engine.Clients.Ads = ads;
        Host.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        Host.Engine.LoadSceneNow(GameScene.Name);
        Host.Step(2);
        Game = Host.Engine.Find("Game")?.GetComponent<Game>() ?? throw new InvalidOperationException("The game scene did not start its controller.");
        Game.TilePlaceSpeed = 0f;
    }

    public HeadlessHost Host { get; }

    private static long ScoreOf(PlayedGame game)
    {
        var moves = game.Moves.Select(Move.FromWord).ToList();
        if (moves.Any(m => m == null)) return -1;
        var replay = Replay.Run(new GameRecord(game.Board, game.Hard, game.Deal, moves.Select(m => m!.Value).ToList(), game.Undos, game.Clues));
        return replay.Legal ? replay.Score : -1;
    }

    public Engine Engine => Host.Engine;

    public Game Game { get; }

    public MenuWindow Menu => (MenuWindow)Game.Menu!;

    public UiResultWindow Result => (UiResultWindow)Game.ResultWindow!;

    public IReadOnlyList<Tile> Tiles => Game.Tiles;

    public Tile this[int id] => Game.Tiles[id];

    public RecordingGamesServices Games => Host.Games;

    public int Score
    {
        get => Diccionario.Find(Engine)!.score;
        set => Diccionario.Find(Engine)!.score = value;
    }

    public AudioSource OwnSource => Game.GetComponent<AudioSource>()!;

    public AudioSource MusicSource => Game.OstPlayer!.As!;

    public string? Label(string objectName) => Host.LabelText(objectName);

    public string Status => Game.LabelStatusTime!.Text;

    /// <summary>A new game on the board with the tiles on the slots given (slot index → tile Id), the rest in Id order.</summary>
    public void Deal(Vector2[][] map, Dictionary<int, int>? fixedSlots = null)
    {
        StartDeal(map, fixedSlots);
        FinishDeal();
    }

    public void StartDeal(Vector2[][] map, Dictionary<int, int>? fixedSlots = null)
    {
        var maper = new RandomMaper();
        var random = new PlacingRandom(fixedSlots ?? new Dictionary<int, int>());
        maper.NewRandom = () => random;
        Game.NewGame(maper, map);
    }

    public void FinishDeal()
    {
        Assert.True(Host.StepUntil(() => !Game.IsDealing, 1000), "The deal did not finish.");
        // The tiles dealt last start in the next frame and only then take presses.
        Host.Step();
        Assert.True(Game.IsGame);
    }

    /// <summary>A press on the tile, delivered in one frame, once the tiles rising away no longer hide it.</summary>
    public void Press(Tile tile, float seconds = 1f / 60f)
    {
        if (tile.IsFree && !tile.Released) Host.StepUntil(() => Host.VisiblePoint(tile.GameObject) != null, 600);
        Host.Press(tile.GameObject);
        Host.Step(1, seconds);
    }

    public void Take(Tile first, Tile second)
    {
        Press(first);
        Press(second);
    }

    /// <summary>On a board where every tile is free: takes pairs, kind by kind, until only <paramref name="leave"/> are left.</summary>
    public void TakePairs(int leave = 0)
    {
        var pairs = Tiles.Where(t => !t.Released).GroupBy(t => t.TyleType!.CompareTag).SelectMany(g => g.Chunk(2)).ToList();
        foreach (var pair in pairs.Take(pairs.Count - leave)) Take(pair[0], pair[1]);
    }

    /// <summary>The pairs a count must find: every two free tiles on the board with one key.</summary>
    public int ExpectedPairs() =>
        Tiles.Where(t => t.IsFree && !t.Released).GroupBy(t => t.TyleType!.CompareTag).Sum(g => g.Count() * (g.Count() - 1) / 2);

    /// <summary>The pair and tile counts the status line shows.</summary>
    public (int Pairs, int Left) StatusCounts()
    {
        var m = Regex.Match(Status, @"\| Total Pairs (\d+) \| Pieces left (\d+) \|");
        Assert.True(m.Success, $"Unexpected status line '{Status}'.");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    /// <summary>
    /// Feeds the random deal the draws that put chosen tiles on chosen slots; every other slot
    /// gets the lowest Id left that is not reserved for a later slot.
    /// </summary>
    private sealed class PlacingRandom(Dictionary<int, int> fixedSlots) : Random
    {
        private readonly List<int> _left = Enumerable.Range(0, TileCollection.TileSet.Length).ToList();
        private int _slot;

        public override int Next(int maxValue)
        {
            Assert.Equal(_left.Count, maxValue);
            var id = fixedSlots.TryGetValue(_slot, out var chosen) ? chosen : _left.First(i => !fixedSlots.ContainsValue(i));
            _slot++;
            var index = _left.IndexOf(id);
            _left.RemoveAt(index);
            return index;
        }
    }
}

/// <summary>Small boards that make the outcome of every press known in advance.</summary>
internal static class Boards
{
    public const int TileCount = 144;

    /// <summary>Points 2 apart on one floor: no tile touches another, so every tile is free.</summary>
    private static IEnumerable<Vector2> Loose(int count, float z) => Enumerable.Range(0, count).Select(i => new Vector2(2 * i, z));

    /// <summary>Every tile on its own: always free.</summary>
    public static readonly Vector2[][] Spread = [Loose(TileCount, 10).ToArray()];

    /// <summary>Slots 0 and 1 apart, then one row of 142 touching tiles (slots 2 to 143) of which only the ends are free.</summary>
    public static readonly Vector2[][] Row =
        [[new(0, 0), new(2, 0), .. Enumerable.Range(0, TileCount - 2).Select(i => new Vector2(i, 5))]];

    // The hill: slot 0 is covered by the top slot 143; slots 1, 2, 3 make a row whose middle is
    // blocked; slots 4 and 5 touch each other and both are free; the rest lie apart.
    public const int Under = 0, RowLeft = 1, RowMiddle = 2, RowRight = 3, PairLeft = 4, PairRight = 5, Top = TileCount - 1;

    public static readonly Vector2[][] Hill =
    [
        [new(0, 0), new(0, -3), new(1, -3), new(2, -3), new(0, -6), new(1, -6), .. Loose(TileCount - 7, 10)],
        [new(0, 0)],
    ];

    /// <summary>The Ids of the tiles that match the tile, ascending (the tile itself included).</summary>
    public static int[] Kind(int id) =>
        Enumerable.Range(0, TileCount).Where(i => TileCollection.TileSet[i].CompareTag == TileCollection.TileSet[id].CompareTag).ToArray();
}

public class GameFlowTests
{
    /// <summary>All free: each key with n tiles left on the board gives n(n-1)/2 pairs.</summary>
    private static int SpreadPairs(IEnumerable<Tile> onBoard) =>
        onBoard.GroupBy(t => t.TyleType!.CompareTag).Sum(g => g.Count() * (g.Count() - 1) / 2);

    [Fact]
    public void Each_engine_reaches_its_own_controller_until_its_scene_is_gone()
    {
        var first = new PlayTable();
        var second = new PlayTable();
        Assert.NotSame(first.Game, second.Game);
        Assert.Same(first.Game, first.Engine.Find("Game")?.GetComponent<Game>());
        Assert.All(first.Game.Tiles, t => Assert.Same(first.Engine, t.Engine));

        first.Engine.RegisterScene("empty", _ => { });
        first.Engine.LoadSceneNow("empty");
        Assert.Null(first.Engine.Find("Game")?.GetComponent<Game>());
        Assert.Same(second.Game, second.Engine.Find("Game")?.GetComponent<Game>());
    }

    [Fact]
    public void A_game_cleared_pair_by_pair_ends_in_a_win_with_counts_after_every_removal()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var game = table.Game;
        Assert.Equal(216, game.PairList.Count);
        Assert.Equal((false, true), (game.TableCamera!.Blur, game.HUD!.ActiveSelf));

        var removed = 0;
        foreach (var kind in table.Tiles.GroupBy(t => t.TyleType!.CompareTag).ToList())
        {
            var tiles = kind.ToArray();
            for (var p = 0; p < tiles.Length; p += 2)
            {
                table.Take(tiles[p], tiles[p + 1]);
                removed += 2;
                // The last pair also brings the win bonus (no "Hard" stored: the easy one).
                Assert.Equal(20 * removed / 2 + (removed == Boards.TileCount ? 250 : 0), table.Score);
                Assert.Same(tiles[p], game.RemovedStack[^1][0]);
                Assert.Same(tiles[p + 1], game.RemovedStack[^1][1]);
                var expected = SpreadPairs(table.Tiles.Where(t => !t.Released));
                Assert.Equal(expected, game.PairList.Count);
                if (removed == Boards.TileCount) break;
                // The status line shows the new counts from the next frame step on.
                table.Host.Step();
                Assert.Equal((expected, Boards.TileCount - removed), table.StatusCounts());
            }
        }

        Assert.Equal(72, game.RemovedStack.Count);
        Assert.Empty(game.PairList);
        Assert.False(game.IsGame);
        Assert.Equal((true, false), (game.TableCamera.Blur, game.HUD.ActiveSelf));
        table.Host.Step();
        Assert.True(table.Result.GameObject.ActiveSelf);
        Assert.Equal("Victory!", table.Result.Header!.Text);
        Assert.Equal(72 * 20 + 250, table.Score);
    }

    [Fact]
    public void Taking_the_only_free_pair_with_tiles_left_is_a_loss()
    {
        var table = new PlayTable();
        var kind = Boards.Kind(0);
        table.Deal(Boards.Row, new() { [0] = kind[0], [1] = kind[1] });
        var game = table.Game;
        // The row's two free ends hold different keys: the loose pair is all there is.
        Assert.Equal(new[] { table[kind[0]], table[kind[1]] }, Assert.Single(game.PairList));

        table.Take(table[kind[0]], table[kind[1]]);
        Assert.Empty(game.PairList);
        Assert.Equal((false, true, false), (game.IsGame, game.TableCamera!.Blur, game.HUD!.ActiveSelf));
        table.Host.Step();
        Assert.True(table.Result.GameObject.ActiveSelf);
        Assert.Equal("You Lose!", table.Result.Header!.Text);
        Assert.Equal(20, table.Score);
        Assert.Equal(142, table.Tiles.Count(t => !t.Released));
    }

    public enum Second { None, SameKind, OtherKind, Itself, Blocked }

    [Theory]
    [InlineData(Second.None)]
    [InlineData(Second.SameKind)]
    [InlineData(Second.OtherKind)]
    [InlineData(Second.Itself)]
    [InlineData(Second.Blocked)]
    public void A_second_press_takes_the_pair_cancels_the_choice_or_is_refused(Second second)
    {
        var table = new PlayTable();
        // The chosen tile ends the row; its match waits apart and another of its kind sits
        // blocked in the middle of the row.
        var kind = Boards.Kind(3);
        table.Deal(Boards.Hill, new() { [Boards.RowLeft] = kind[0], [Boards.RowMiddle] = kind[1] });
        var game = table.Game;
        var first = table[kind[0]];
        var blocked = table[kind[1]];
        var match = table[kind[2]];
        var other = table[5];
        Assert.Equal((true, false, true), (first.IsFree, blocked.IsFree, match.IsFree));
        var pairsBefore = game.PairList.Count;

        table.Press(first);
        Assert.Same(first, game.SelectedTile);
        Assert.True(first.Selected);
        Assert.Equal((0, 0, pairsBefore), (table.Score, game.RemovedStack.Count, game.PairList.Count));

        var target = second switch
        {
            Second.SameKind => match,
            Second.OtherKind => other,
            Second.Itself => first,
            Second.Blocked => blocked,
            _ => null,
        };
        var played = table.Host.Audio.Played.Count;
        if (target != null) table.Press(target);

        switch (second)
        {
            case Second.None:
                Assert.Same(first, game.SelectedTile);
                break;
            case Second.SameKind:
                Assert.Null(game.SelectedTile);
                Assert.Equal((true, true, false, false), (first.Released, match.Released, first.Selected, match.Selected));
                Assert.Equal(20, table.Score);
                Assert.Equal(new[] { first, match }, game.RemovedStack[^1]);
                // The blocked tile beside the chosen one is free now and counted at once.
                Assert.True(blocked.IsFree);
                Assert.Equal(table.ExpectedPairs(), game.PairList.Count);
                Assert.Equal(pairsBefore - 2, game.PairList.Count);
                table.Host.Step();
                Assert.Equal((pairsBefore - 2, 142), table.StatusCounts());
                break;
            case Second.OtherKind:
            case Second.Itself:
                Assert.Null(game.SelectedTile);
                Assert.Equal((false, false), (first.Selected, target!.Selected));
                Assert.Equal((false, false), (first.Released, target.Released));
                Assert.Equal((0, 0, pairsBefore), (table.Score, game.RemovedStack.Count, game.PairList.Count));
                break;
            case Second.Blocked:
                Assert.Same(first, game.SelectedTile);
                Assert.True(first.Selected);
                Assert.False(blocked.Selected);
                Assert.True(blocked.GetComponent<Animation>()!.IsPlaying("Wrong"));
                Assert.Contains(table.Host.Audio.Played.Skip(played), p => p.Clip == game.WrongClip);
                Assert.Equal((0, 0), (table.Score, game.RemovedStack.Count));
                break;
        }
    }

    [Theory]
    [InlineData("en", "3:7 | Total Pairs 211 | Pieces left 142 | Score: 40")]
    [InlineData("ru", "3:7 | Всего пар 211 | Осталось деталей 142 | общий балл: 40")]
    [InlineData("es", "3:7 | Parejas totales 211 | Faltan 142 | Puntuación: 40")]
    public void The_status_line_shows_clock_pairs_tiles_and_score_in_the_players_language(string language, string line)
    {
        var table = new PlayTable(language);
        table.Deal(Boards.Spread);
        table.Take(table[0], table[9]);
        table.Game.GameTimer = new TimeSpan(0, 3, 7);
        table.Score = 40;
        table.Host.Step(1, 0f);
        Assert.Equal(line, table.Status);
    }

    [Fact]
    public void The_clock_adds_whole_milliseconds_and_shows_only_minutes_and_seconds()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var game = table.Game;
        game.GameTimer = TimeSpan.Zero;
        // A sixtieth of a second counts as 17 ms.
        table.Host.Step(3);
        Assert.Equal(TimeSpan.FromMilliseconds(51), game.GameTimer);

        game.GameTimer = new TimeSpan(0, 0, 59, 58, 500);
        table.Host.Step(1, 0.5f);
        Assert.StartsWith("59:59 | ", table.Status);
        table.Host.Step(1, 1f);
        Assert.Equal(TimeSpan.FromHours(1), game.GameTimer);
        Assert.StartsWith("0:0 | ", table.Status);
    }

    [Theory]
    [InlineData(0.2f, 150, false, 30_000)]
    [InlineData(0.5f, 60, false, 30_000)]
    [InlineData(1f / 60f, 60, false, 1_020)]
    // The process was stopped for ten seconds (a closed lid, SIGSTOP): a pause, not play.
    [InlineData(10f, 1, false, 0)]
    [InlineData(0.1f, 30, true, 0)]
    public void The_clock_counts_real_time_while_what_moves_keeps_to_the_longest_step(float frame, int frames, bool paused, int clockMs)
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var game = table.Game;
        var time = table.Engine.Time;
        time.LongestStep = Time.DesktopLongestStep;
        time.Paused = paused;
        game.GameTimer = TimeSpan.Zero;

        for (var i = 0; i < frames; i++)
        {
            table.Host.Step(1, frame);
            Assert.Equal(Math.Min(frame, Time.DesktopLongestStep), time.Delta);
        }

        Assert.Equal(TimeSpan.FromMilliseconds(clockMs), game.GameTimer);
        Assert.Equal(frame > Time.PauseGap ? 1 : 0, table.Host.Logged.Lines.Count(l => l.Contains("stood still")));
        time.Paused = false;
        table.Host.Step(1, 0.25f);
        Assert.Equal(TimeSpan.FromMilliseconds(clockMs + 250), game.GameTimer);
    }

    [Fact]
    public void Escape_held_invokes_the_menu_button_in_every_frame_it_is_found()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var game = table.Game;
        var button = table.Engine.Find("ButtonMenu")!.GetComponent<Windstack.Platform.Ui.Button>()!;
        var clicks = 0;
        button.AddListener(() => clicks++);

        table.Host.Hold(Key.Escape);
        for (var frame = 1; frame <= 4; frame++)
        {
            table.Host.Step();
            Assert.Equal(frame, clicks);
            Assert.True(table.Menu.GameObject.ActiveSelf);
            // The menu button hid the HUD; bring the button back as if it stayed on screen.
            game.HUD!.SetActive(true);
        }

        game.HUD!.SetActive(false);
        table.Host.Step(5);
        Assert.Equal(4, clicks);
        Assert.False(table.Host.System.QuitRequested);
    }

    [Fact]
    public void Resuming_after_the_end_leaves_the_clock_stopped()
    {
        var table = new PlayTable();
        var kind = Boards.Kind(0);
        table.Deal(Boards.Row, new() { [0] = kind[0], [1] = kind[1] });
        table.Take(table[kind[0]], table[kind[1]]);
        var game = table.Game;
        var timer = game.GameTimer;

        game.ResumeGame();
        table.Host.Step(3, 1f);
        Assert.False(game.IsGame);
        Assert.Equal(timer, game.GameTimer);
        Assert.False(table.Menu.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_new_game_clears_the_last_one_and_a_second_start_during_a_deal_leaves_one_clean_deal()
    {
        var table = new PlayTable();
        var game = table.Game;
        table.Deal(Boards.Spread);
        table.Take(table[0], table[9]);
        table.Take(table[1], table[10]);
        table.Press(table[2]);
        Assert.Equal((2, 40), (game.RemovedStack.Count, table.Score));

        game.OpenMenu();
        game.TilePlaceSpeed = 0.01f;
        table.StartDeal(Boards.Row);
        Assert.Empty(game.RemovedStack);
        Assert.Empty(game.PairList);
        Assert.Null(game.SelectedTile);
        Assert.Equal(0, table.Score);
        Assert.Equal(TimeSpan.Zero, game.GameTimer);
        table.Host.Step(20);

        table.StartDeal(Boards.Hill);
        var slots = game.Tplist!;
        while (game.IsDealing)
        {
            // The first deal's completion never runs: play starts only once the second is done.
            Assert.False(game.IsGame);
            table.Host.Step();
        }
        Assert.True(game.IsGame);
        Assert.Same(slots, game.Tplist);
        Assert.All(slots, s => Assert.Same(s, s.GameTile!.TablePositionValue));
        Assert.Equal(Boards.TileCount, slots.Select(s => s.GameTile).Distinct().Count());
        Assert.All(table.Tiles, t => Assert.Equal((false, true), (t.Released, t.GameObject.ActiveSelf)));
        Assert.Equal(table.ExpectedPairs(), game.PairList.Count);
        // Slot 0 lies under the top slot.
        Assert.False(slots[Boards.Under].GameTile!.IsFree);
    }

    [Fact]
    public void A_new_deal_shows_only_its_own_tiles_and_the_status_line_of_the_new_game_from_its_first_frame()
    {
        var table = new PlayTable();
        var game = table.Game;
        table.Deal(Boards.Spread);
        table.Take(table[0], table[9]);
        table.Host.Step(200);
        Assert.NotEqual(TimeSpan.Zero, game.GameTimer);
        Assert.NotEqual("0:0", table.Status.Split(' ')[0]);

        game.OpenMenu();
        game.TilePlaceSpeed = 0.01f;
        table.StartDeal(Boards.Row);
        var slots = game.Tplist!;
        for (var frame = 0; frame < 30; frame++)
        {
            // The line counts the tiles on the table as the frame begins; the deal lays more after it.
            var before = table.Tiles.Count(t => t.GameObject.ActiveSelf);
            table.Host.Step();
            Assert.True(game.IsDealing);
            var shown = table.Tiles.Where(t => t.GameObject.ActiveSelf).ToList();
            // Every tile on the table lies on a slot of this deal; the rest wait off the table.
            Assert.All(shown, t => Assert.Same(t, t.TablePositionValue!.GameTile));
            Assert.All(shown, t => Assert.Contains(t.TablePositionValue!, slots));
            Assert.Equal($"0:0 | Total Pairs 0 | Pieces left {before} | Score: 0", table.Status);
            Assert.True(shown.Count > before || frame > 0 && shown.Count == Boards.TileCount);
        }
        table.FinishDeal();
        Assert.Equal((Boards.TileCount, 0), (table.StatusCounts().Left, (int)game.GameTimer.TotalSeconds));
    }

    [Fact]
    public void A_tile_rising_away_takes_no_press()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var game = table.Game;
        var kind = Boards.Kind(0).Select(id => table[id]).ToArray();
        table.Take(kind[0], kind[1]);
        Assert.True(kind[0].GameObject.ActiveSelf);

        table.Press(kind[0]);
        Assert.Null(game.SelectedTile);
        Assert.False(kind[0].Selected);

        // Pressed after a tile of its kind was chosen, it must not be taken a second time.
        table.Press(kind[2]);
        table.Press(kind[1]);
        Assert.Same(kind[2], game.SelectedTile);
        Assert.False(kind[2].Released);
        Assert.Equal((1, 20), (game.RemovedStack.Count, table.Score));
    }

    [Fact]
    public void Presses_during_a_deal_are_ignored()
    {
        var table = new PlayTable();
        var game = table.Game;
        game.TilePlaceSpeed = 0.01f;
        table.StartDeal(Boards.Hill);
        table.Host.Step(30);
        Assert.True(game.IsDealing);
        var placed = game.Tplist!.Where(s => s.GameTile != null).Select(s => s.GameTile!).Take(3).ToArray();
        var played = table.Host.Audio.Played.Count;
        foreach (var tile in placed) table.Press(tile);
        Assert.Null(game.SelectedTile);
        Assert.All(placed, t => Assert.False(t.Selected));
        Assert.All(placed, t => Assert.False(t.GetComponent<Animation>()!.IsAnyPlaying));
        Assert.Equal(played, table.Host.Audio.Played.Count);

        // The same tiles answer once the deal is done.
        table.FinishDeal();
        var free = placed.First(t => t.IsFree);
        table.Press(free);
        Assert.Same(free, game.SelectedTile);
    }

    [Fact]
    public void Pausing_during_a_deal_holds_the_clock_until_resume()
    {
        var table = new PlayTable();
        var game = table.Game;
        game.TilePlaceSpeed = 0.01f;
        table.StartDeal(Boards.Hill);
        table.Host.Step(10);
        table.Host.Click(table.Engine.Find("ButtonMenu")!.GetComponent<Windstack.Platform.Ui.Button>()!);
        table.Host.Step();
        Assert.True(table.Menu.ButtonResume!.GameObject.ActiveInHierarchy);

        Assert.True(table.Host.StepUntil(() => !game.IsDealing, 1000));
        table.Host.Step(120);
        Assert.False(game.IsGame);
        Assert.Equal(TimeSpan.Zero, game.GameTimer);

        table.Host.Click(table.Menu.ButtonResume);
        table.Host.Step(60);
        Assert.True(game.IsGame);
        Assert.True(game.GameTimer > TimeSpan.FromMilliseconds(900));
    }
}
