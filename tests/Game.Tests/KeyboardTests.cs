using Assets.Scripts;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

public class KeyboardTests
{
    private static void Tap(PlayTable table, params Key[] keys)
    {
        foreach (var k in keys) table.Host.Hold(k);
        table.Host.Step();
        foreach (var k in keys) table.Host.Release(k);
        table.Host.Step();
    }

    private static Control? Focused(PlayTable table) => table.Engine.Find("Keyboard")!.GetComponent<KeyboardFocus>()!.Focused;

    [Fact]
    public void Tab_and_the_arrows_move_a_focus_over_the_top_window_and_Enter_or_Space_press_it()
    {
        var table = new PlayTable();
        var menu = table.Menu;
        Tap(table, Key.Tab);
        var first = Focused(table);
        Assert.NotNull(first);
        Assert.True(first!.HasFocus);
        Assert.True(Window.Reaches(first.GameObject));

        // Forward and back again land on the same control: Tab and Shift+Tab in order, Down and Up by the screen.
        Tap(table, Key.Down);
        var second = Focused(table);
        Assert.NotSame(first, second);
        Assert.False(first.HasFocus);
        Tap(table, Key.Shift, Key.Tab);
        Assert.Same(first, Focused(table));
        Tap(table, Key.Down);
        Tap(table, Key.Up);
        Assert.Same(first, Focused(table));

        // Walk to the sound switch and flip it with Space, then to New Game and press Enter.
        for (var i = 0; i < 12 && Focused(table) != menu.ToggleSound; i++) Tap(table, Key.Tab);
        Assert.Same(menu.ToggleSound, Focused(table));
        Tap(table, Key.Space);
        Assert.False(menu.ToggleSound!.IsOn);
        for (var i = 0; i < 12 && Focused(table) != menu.ButtonNewGame; i++) Tap(table, Key.Tab);
        Tap(table, Key.Enter);
        Assert.True(menu.NewGame);

        // The focus never leaves the window on top: with the key sheet over the menu, only its controls.
        Tap(table, Key.F1);
        Assert.True(table.Engine.Find("KeySheet") is { } sheet && Window.Top(table.Engine)!.GameObject == sheet);
        Assert.True(Focused(table) == null || Window.Reaches(Focused(table)!.GameObject));
    }

    /// <summary>The new-game window from its New Game button: each arrow, and the control it leads to.</summary>
    public static TheoryData<Key[], string> Arrows => new()
    {
        // Along the bottom row and back.
        { [Key.Left], "ButtonNewGameBack" },
        { [Key.Left, Key.Right], "ButtonNewGameStart" },
        // Up goes to the row above, to the control straight above (the greyed Replay takes no focus).
        { [Key.Up], "ToggleWinnable" },
        { [Key.Up, Key.Up], "ToggleHard" },
        { [Key.Up, Key.Up, Key.Left], "ToggleLight" },
        { [Key.Up, Key.Up, Key.Left, Key.Up], "Toggle5" },
        { [Key.Up, Key.Up, Key.Up, Key.Up], "Toggle4" },
        { [Key.Up, Key.Up, Key.Up, Key.Up, Key.Up, Key.Left], "Toggle1" },
        { [Key.Left, Key.Up], "DealField" },
        { [Key.Left, Key.Up, Key.Right], "ToggleWinnable" },
        // Nothing past the window's edge: the focus stays.
        { [Key.Down], "ButtonNewGameStart" },
        { [Key.Right], "ButtonNewGameStart" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void The_arrows_move_the_focus_to_the_control_that_stands_that_way(Key[] keys, string name)
    {
        var table = new PlayTable();
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step(2);
        Assert.Same(table.Menu.ButtonNewGameStart, Focused(table));
        foreach (var key in keys) Tap(table, key);
        Assert.Equal(name, Focused(table)!.GameObject.Name);
    }

    [Fact]
    public void A_window_that_comes_on_top_gives_its_main_button_the_focus_and_Enter_presses_it_at_once()
    {
        var table = new PlayTable();
        var menu = table.Menu;
        var game = table.Game;
        // The menu at the start: New Game; Enter opens the new-game layout, where the start button has it.
        Assert.Same(menu.ButtonNewGame, Focused(table));
        Tap(table, Key.Enter);
        Assert.True(menu.NewGame);
        table.Host.Step();
        Assert.Same(menu.ButtonNewGameStart, Focused(table));

        // A game paused: Resume.
        table.Deal(Boards.Spread);
        Tap(table, Key.Escape);
        table.Host.Step();
        Assert.Same(menu.ButtonResume, Focused(table));
        Tap(table, Key.Enter);
        Assert.True(game.IsGame);
        Assert.Null(Focused(table));

        // The video offer: the video; its close brings back no focus to the table.
        game.undoS = 0;
        game.Undo();
        table.Host.Step();
        Assert.Same(game.videoWindow!.FindChild("ButtonWatchVideo")!.GetComponent<Button>(), Focused(table));
        game.videoWindow.SetActive(false);

        // The result: its New Game, and the Enter that took the last pair does not press it as well.
        table.TakePairs(leave: 1);
        var last = table.Tiles.Where(t => !t.Released).ToArray();
        table.Press(last[0]);
        table.Host.Press(last[1].GameObject);
        table.Host.Hold(Key.Enter);
        table.Host.Step();
        table.Host.Release(Key.Enter);
        table.Host.Step();
        Assert.True(table.Result.GameObject.ActiveSelf);
        Assert.Same(table.Result.ButtonNewGame, Focused(table));
    }

    /// <summary>Each key of the README's table, and the rows of the English sheet that name it.</summary>
    private static readonly Dictionary<string, string[]> ReadmeKeys = new()
    {
        ["mouse click"] = ["Click"],
        ["Escape"] = ["Esc"],
        ["Z or Backspace"] = ["Z, Backspace"],
        ["Y or Ctrl+Shift+Z"] = ["Y, Ctrl+Shift+Z"],
        ["S"] = ["S"],
        ["H"] = ["H"],
        ["F"] = ["F"],
        ["A"] = ["A"],
        ["G"] = ["G"],
        ["+ / − or the mouse wheel"] = ["+ − wheel"],
        ["Q / E"] = ["Q  E"],
        ["R"] = ["R"],
        ["right or middle button, dragged"] = ["Right/middle drag"],
        ["Tab, arrows; Enter or Space"] = ["Tab, arrows", "Enter, Space"],
        ["F1 or ?"] = ["F1, ?"],
        ["F11"] = ["F11"],
        ["F3"] = ["F3"],
        ["← → ↑ ↓"] = ["← → ↑ ↓"],
        ["Enter or Space"] = ["Enter, Space"],
        ["0 to 9, Backspace"] = ["0–9, Backspace"],
    };

    [Fact]
    public void The_key_sheet_names_every_key_of_the_README()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "README.md"))) dir = dir.Parent;
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, "README.md"));
        var table = lines.SkipWhile(l => l != "## Keys and buttons").Skip(1).TakeWhile(l => !l.StartsWith("## ")).Where(l => l.StartsWith("| ")).Skip(1);
        var keys = table.Select(l => l.Split('|')[1].Trim()).Where(k => k.Length > 0).ToList();
        Assert.True(keys.Count >= 15, "The README's table of keys was not found.");
        var sheet = PlayWords.Keys("en").Select(l => l.Keys).ToList();
        foreach (var key in keys)
        {
            Assert.True(ReadmeKeys.TryGetValue(key, out var rows), $"The README's key \"{key}\" is not known to be on the sheet.");
            Assert.All(rows, r => Assert.Contains(r, sheet));
        }
        // Enter and Space do two things, in play and in a window: two rows.
        Assert.Equal(2, sheet.Count(k => k == "Enter, Space"));
    }

    [Theory]
    [InlineData("en", "Keys", "undo the last pair")]
    [InlineData("ru", "Клавиши", "отменить последнюю пару")]
    [InlineData("es", "Teclas", "deshace la última pareja")]
    [InlineData("ca", "Tecles", "desfés la darrera parella")]
    public void F1_or_a_typed_question_mark_shows_every_key_in_the_players_language_and_Escape_closes_it(string language, string title, string undo)
    {
        var table = new PlayTable(language);
        table.Deal(Boards.Spread);
        var game = table.Game;
        Tap(table, Key.F1);
        var sheet = table.Engine.Find("KeySheet");
        Assert.NotNull(sheet);
        Assert.Equal(title, table.Label("KeySheetTitle"));
        var count = PlayWords.Keys("en").Count;
        var lines = Enumerable.Range(0, count).Select(i => (table.Label("KeySheetKeys" + i), table.Label("KeySheetWhat" + i))).ToList();
        Assert.Equal(count, PlayWords.Keys(language).Count);
        Assert.Null(table.Engine.Find("KeySheetKeys" + count));
        Assert.Contains(lines, l => l.Item2 == undo);
        Assert.All(lines, l => Assert.False(string.IsNullOrEmpty(l.Item1) || string.IsNullOrEmpty(l.Item2)));
        // The sheet stands whole on the screen.
        var panel = sheet!.GetComponent<Control>()!.ScreenRect;
        Assert.True(panel.Y >= 0 && panel.Y + panel.Height <= 800, $"The key sheet reaches off the screen: {panel}");

        // The sheet covers the table: the clock stands, and Escape closes the sheet alone.
        var clock = game.GameTimer;
        table.Host.Step(60);
        Assert.Equal(clock, game.GameTimer);
        Tap(table, Key.Escape);
        Assert.False(sheet!.ActiveSelf);
        Assert.False(table.Menu.GameObject.ActiveSelf);

        table.Host.Type("?");
        table.Host.Step();
        Assert.True(sheet.ActiveSelf);
        table.Host.Type("?");
        table.Host.Step();
        Assert.False(sheet.ActiveSelf);
    }

    [Fact]
    public void The_keys_of_play_do_nothing_under_a_window_over_the_board_and_work_again_once_it_closes()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var game = table.Game;
        game.clueS = 3;

        // The key sheet stands over the board with the bar of play still on under it.
        Tap(table, Key.F1);
        Assert.True(Window.Top(table.Engine)?.GameObject.Name == "KeySheet" && game.HUD!.ActiveSelf);
        Tap(table, Key.H);
        Assert.Equal(3, game.clueS);

        Tap(table, Key.F1);
        Assert.Null(Window.Top(table.Engine));
        Tap(table, Key.H);
        Assert.Equal(2, game.clueS);
    }
}
