/*
 * Checks the menu window in its main and new-game layouts: whether it fits the screen, where the
 * version sits, which board it starts, and how it treats the sound setting, Escape and resuming.
 * Each test builds a PlayTable, which leaves the main layout open, then clicks through the host
 * and steps it before reading any state. ButtonNewGame leads to the new-game layout, and from
 * there ButtonNewGameStart closes the menu and deals if a board is switched on. The layout
 * assertions are shared helpers, and the geometry tests compare the screen rectangles of active
 * controls.
 */
using Windstack.Platform.Scene;
using Windstack.Platform.Services;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

using Assets.Scripts;

public class MenuTests
{
    /// <summary>
    /// Opening the new-game window tells the host every face the deal will show, once, so it can
    /// ready them while the player chooses; the main menu asks for none.
    /// </summary>
    [Fact]
    public void The_new_game_window_readies_the_faces_the_deal_will_show()
    {
        var resources = new PreparingResources();
        var table = new PlayTable(resources: resources);
        Assert.Empty(resources.Prepared);
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step();
        // Tiles that share a face collapse to one path here, but the prepared list is not made
        // distinct, so preparing a face twice fails the comparison. Both sides are sorted because
        // the order of preparation does not matter.
        var faces = TileCollection.TileSet.Select(Tile.FacePath).Distinct().Order().ToArray();
        Assert.Equal(42, faces.Length);
        Assert.Equal(faces, resources.Prepared.Select(i => i.Path).Order().ToArray());
    }

    /// <summary>
    /// Serves the real assets through FileResources and records what it is asked to prepare. Naming
    /// IResources again makes calls through the interface land on this Prepare.
    /// </summary>
    private sealed class PreparingResources() : FileResources(AssetFolder.Find()), IResources
    {
        public List<Image> Prepared { get; } = new();

        /// <summary>
        /// Appends, so a second call would show up as extra entries instead of replacing the first.
        /// </summary>
        public void Prepare(IEnumerable<Image> images) => Prepared.AddRange(images);
    }

    /// <summary>Down to a tiny screen (and below the window's least size) the menu is scaled to fit: nothing of it is cut off.</summary>
    [Theory]
    [InlineData(320, 240)]
    [InlineData(300, 216)]
    [InlineData(480, 320)]
    [InlineData(360, 640)]
    [InlineData(1280, 800)]
    public void Both_layouts_of_the_menu_fit_small_windows(int width, int height)
    {
        var table = new PlayTable(width: width, height: height);
        // The main layout must be checked before the click below, which replaces it.
        AssertInside(table, "main");
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step();
        AssertInside(table, "new-game");
    }

    /// <summary>The menu's lower right corner shows the version the project sets, in both layouts, inside the menu.</summary>
    [Fact]
    public void The_menu_shows_the_projects_version_in_its_corner()
    {
        var table = new PlayTable(width: 1280, height: 800);
        var label = table.Engine.Find("LabelVersion")!.GetComponent<Label>()!;
        Assert.Equal(ProjectVersion(), label.Text);
        foreach (var layout in new[] { "main", "new-game" })
        {
            // The main layout has to come first in the list: the click is made only on the second
            // pass, and the button it needs is hidden in the new-game layout.
            if (layout == "new-game") table.Host.Click(table.Menu.ButtonNewGame!);
            table.Host.Step();
            Assert.True(label.GameObject.ActiveInHierarchy, $"The version is hidden in the {layout} layout.");
            var menu = table.Menu.GameObject.GetComponent<Control>()!.ScreenRect;
            var r = label.ScreenRect;
            // The corner means right of the menu's middle, within its lowest tenth, and not past
            // its right or bottom edge. In a menu 680 high with its top at 0, the label must start
            // below 612.
            Assert.True(r.X > menu.X + menu.Width / 2 && r.Y > menu.Y + menu.Height * 0.9f && r.X + r.Width <= menu.X + menu.Width
                && r.Y + r.Height <= menu.Y + menu.Height, $"In the {layout} layout the version lies at {r}, not in the lower right corner of the menu at {menu}.");
        }
    }

    /// <summary>The keyboard's ring, drawn 4 px outside the button in focus at 1280×800, never runs into the version's corner:
    /// the new-game layout's foot used to sit so low that the ring round New Game cut into the version's line.</summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 600)]
    [InlineData(1366, 768)]
    public void The_focus_ring_of_a_button_stays_clear_of_the_version(int width, int height)
    {
        var table = new PlayTable(width: width, height: height);
        var label = table.Engine.Find("LabelVersion")!.GetComponent<Label>()!;
        foreach (var layout in new[] { "main", "new-game" })
        {
            if (layout == "new-game") table.Host.Click(table.Menu.ButtonNewGame!);
            table.Host.Step();
            var menu = table.Menu.GameObject.GetComponent<Control>()!.ScreenRect;
            // The ring shrinks and grows with the menu: 4 px at a menu height of 680, 3 px at 510.
            var ring = 4f * menu.Height / 680f;
            var v = label.ScreenRect;
            // Only active objects are taken, so buttons hidden in the current layout do not count.
            var buttons = table.Engine.ActiveObjects()
                .Where(o => IsUnder(o, table.Menu.GameObject))
                .SelectMany(o => o.Components.OfType<Button>()).ToArray();
            // Without this, finding no buttons would let the loop below pass without checking
            // anything.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var r = b.ScreenRect;
                // The button, grown by the ring on each side, must lie wholly beyond the version
                // on at least one side; touching is allowed. With a ring of 4 and the version's
                // left edge at 900, a button ending at 895 is clear because 899 is not past 900.
                // One ending at 897 reaches 901 and must be clear on another side.
                var clear = r.X - ring >= v.X + v.Width || r.X + r.Width + ring <= v.X || r.Y - ring >= v.Y + v.Height || r.Y + r.Height + ring <= v.Y;
                Assert.True(clear, $"In the {layout} layout at {width}×{height}, the ring round {b.GameObject.Name} at {r} runs into the version at {v}.");
            }
        }
    }

    /// <summary>The version as Directory.Build.props at the repository's root sets it.</summary>
    private static string ProjectVersion()
    {
        // Climbs from the folder the tests run in, and the nearest Directory.Build.props wins.
        // Single makes the test fail if that file has no Version element or more than one.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props)) return System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new FileNotFoundException("No Directory.Build.props above the tests.");
    }

    /// <summary>
    /// Starts at the parent, so the root does not count as being under itself. Callers that want
    /// the root too must add it.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Checks the menu itself and each active control beneath it against the window. The layout
    /// name only goes into the failure message.
    /// </summary>
    private static void AssertInside(PlayTable table, string layout)
    {
        var screen = table.Engine.Screen;
        var controls = table.Engine.ActiveObjects()
            .Where(o => o == table.Menu.GameObject || IsUnder(o, table.Menu.GameObject))
            .SelectMany(o => o.Components.OfType<Control>()).ToArray();
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            var r = c.ScreenRect;
            // Half a pixel of slack allows for rounding after scaling: in a window 320 wide, a
            // right edge at 320.5 passes and one at 321 fails.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= screen.Width + 0.5f && r.Y + r.Height <= screen.Height + 0.5f,
                $"In the {layout} layout at {screen.Width}×{screen.Height}, {c.GameObject.Name} lies at {r}, outside the window.");
        }
    }

    /// <summary>
    /// Leaves the resume button unchecked, because in this layout it depends on whether a game can
    /// be resumed; callers assert it themselves.
    /// </summary>
    private static void AssertMainLayout(MenuWindow menu)
    {
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.False(menu.NewGame);
        Assert.Equal((true, true), (menu.ButtonNewGame!.GameObject.ActiveSelf, menu.Sound!.ActiveSelf));
        Assert.Equal((false, false, false), (menu.ButtonNewGameStart!.GameObject.ActiveSelf, menu.Map!.GameObject.ActiveSelf,
            menu.Complexity!.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The resume button must be hidden here, whatever the state of the game.
    /// </summary>
    private static void AssertNewGameLayout(MenuWindow menu)
    {
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.True(menu.NewGame);
        Assert.Equal((false, false, false), (menu.ButtonNewGame!.GameObject.ActiveSelf, menu.Sound!.ActiveSelf,
            menu.ButtonResume!.GameObject.ActiveSelf));
        Assert.Equal((true, true, true, true), (menu.ButtonNewGameStart!.GameObject.ActiveSelf, menu.ButtonNewGameBack!.GameObject.ActiveSelf,
            menu.Map!.GameObject.ActiveSelf, menu.Complexity!.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The arguments are the boards switched on, the difficulty, and the layout expected, with -1
    /// for no deal. The lowest index wins and not the first listed: boards 1 and 0 together deal
    /// layout 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, true, 2)]
    [InlineData(new[] { 4 }, false, 4)]
    [InlineData(new[] { 3, 5 }, true, 3)]
    [InlineData(new[] { 1, 0 }, false, 0)]
    [InlineData(new int[0], true, -1)]
    public void The_start_button_deals_the_first_board_switched_on_with_the_chosen_difficulty(int[] on, bool hard, int layout)
    {
        var table = new PlayTable();
        var menu = table.Menu;
        var game = table.Game;
        table.Host.Click(menu.ButtonNewGame!);
        table.Host.Step();
        AssertNewGameLayout(menu);

        if (on.Length == 1)
        {
            // Clicked: the group turns the scene's default board off.
            table.Host.Click(menu.ToggleMaps[on[0]]);
            if (hard) table.Host.Click(menu.ToggleHard!);
            table.Host.Step();
            // FindIndex gives the first board that is on, and the next assertion rules out a
            // second one.
            Assert.Equal(on[0], Array.FindIndex(menu.ToggleMaps, t => t.IsOn));
            Assert.Single(menu.ToggleMaps, t => t.IsOn);
        }
        else
        {
            // Set past the group, as a scene could leave them.
            foreach (var (toggle, k) in menu.ToggleMaps.Select((t, k) => (t, k))) toggle.SetWithoutNotify(on.Contains(k));
            // Set without notifying, like the boards above, so no handler gets a chance to change
            // the prepared state.
            menu.ToggleHard!.SetWithoutNotify(hard);
        }
        Assert.Equal(hard, menu.ToggleHard!.IsOn);

        table.Host.Click(menu.ButtonNewGameStart!);
        table.Host.Step();

        // With no board on, the start button has no effect: the layout stays, nothing is dealt and
        // the difficulty is not stored.
        if (layout < 0)
        {
            AssertNewGameLayout(menu);
            Assert.Equal((false, false), (game.IsDealing, game.HUD!.ActiveSelf));
            Assert.Null(game.Tplist);
            Assert.False(table.Engine.Prefs.HasKey("Hard"));
            return;
        }

        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Equal((true, false), (game.HUD!.ActiveSelf, game.TableCamera!.Blur));
        // The fallback of -1 tells a missing key apart from a stored 0.
        Assert.Equal(hard ? 1 : 0, table.Engine.Prefs.GetInt("Hard", -1));
        // Computed afresh from the expected layout, so matching positions show which board was
        // dealt.
        var fresh = TablePosition.GetTablePositions(TileCollection.Layouts[layout]);
        Assert.Equal(fresh.Select(s => s.Position), game.Tplist!.Select(s => s.Position));
        // One step so far: the random deal fills slots in layout order, the pair deal two at a time.
        var placed = game.Tplist!.Where(s => s.GameTile != null).Select(s => s.Id).ToArray();
        if (hard) Assert.Equal(new[] { 0 }, placed);
        else Assert.Equal(2, placed.Length);
        table.FinishDeal();
        Assert.All(game.Tplist!, s => Assert.NotNull(s.GameTile));
    }

    /// <summary>
    /// A stored 0 mutes and a stored 1 does not. With nothing stored, the sound is on.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(null, false)]
    public void The_stored_sound_setting_is_applied_at_launch(int? stored, bool muted)
    {
        // A folder of its own gives each case a separate preferences file, and the finally block
        // removes it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("windstack-prefs-").FullName;
        try
        {
            var path = Path.Combine(folder, "prefs.json");
            var before = new Preferences(path, new Log());
            // Puts an entry in the file even when no Sound is stored, so the null case still
            // starts from preferences that were saved before.
            before.SetInt("Other", 3);
            if (stored is { } value) before.SetInt("Sound", value);
            // Must come before the table is built, because the table reads its preferences from
            // the same path.
            before.Flush();

            var table = new PlayTable(prefsPath: path);
            var game = table.Game;
            Assert.Equal(!muted, table.Menu.ToggleSound!.IsOn);
            Assert.Equal(muted, game.IsMuted);
            Assert.Equal((muted, muted, muted), (table.MusicSource.Mute, table.OwnSource.Mute, table.Result.As!.Mute));
            // Muting silences the music; it does not stop it.
            Assert.Equal((true, 1), (table.MusicSource.IsPlaying, table.Host.Audio.PlaysOf(table.MusicSource)));

            table.Engine.Prefs.Flush();
            var after = new Preferences(path, new Log());
            // Read back through a new Preferences to see what the launch left on disk. Applying
            // the default must not create a Sound key, and a stored value must survive unchanged.
            Assert.Equal(stored.HasValue, after.HasKey("Sound"));
            Assert.Equal(stored ?? -1, after.GetInt("Sound", -1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Escape_held_in_the_new_game_layout_goes_back_once_and_does_not_quit()
    {
        var table = new PlayTable();
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step();
        AssertNewGameLayout(table.Menu);

        table.Host.Hold(Key.Escape);
        // The key stays down long after the main layout has appeared. If holding it counted as
        // another press, the main menu would take it as a request to quit.
        table.Host.Step(60);
        AssertMainLayout(table.Menu);
        Assert.False(table.Host.System.QuitRequested);
        table.Host.Release(Key.Escape);
        table.Host.Step(30);
        Assert.False(table.Host.System.QuitRequested);
    }

    /// <summary>
    /// The key is up for 30 steps, which is past the limit for one gesture, or for 6, which is
    /// within it. Only the first lets the second press quit.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(6, false)]
    public void One_escape_press_during_play_opens_the_menu_and_a_separate_press_there_quits(int framesUp, bool quits)
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        var game = table.Game;

        table.Host.Hold(Key.Escape);
        // The same held key that opened the menu must not quit it during these steps.
        table.Host.Step(10);
        AssertMainLayout(table.Menu);
        Assert.Equal((false, false, true), (game.IsGame, game.HUD!.ActiveSelf, game.TableCamera!.Blur));
        Assert.False(table.Host.System.QuitRequested);

        table.Host.Release(Key.Escape);
        table.Host.Step(framesUp);
        Assert.False(table.Host.System.QuitRequested);
        // The key was last seen held by the menu when it went up: a press within 0.2 seconds
        // of that is the same gesture, one after it is a new one.
        table.Host.Hold(Key.Escape);
        table.Host.Step();
        Assert.Equal(quits, table.Host.System.QuitRequested);
    }

    [Theory]
    [InlineData("en", "Resume")]
    [InlineData("ru", "Итог")]
    public void The_menu_opened_during_play_offers_resume_and_resuming_runs_the_clock_again(string language, string resume)
    {
        var table = new PlayTable(language);
        table.Deal(Boards.Spread);
        // One matching pair earns the 20 points that the report made on opening the menu is
        // expected to carry below.
        table.Take(table[0], table[9]);
        var game = table.Game;
        var menu = table.Menu;
        var menuButton = table.Engine.Find("ButtonMenu")!.GetComponent<Button>()!;

        table.Host.Click(menuButton);
        table.Host.Step();
        Assert.Equal((true, true), (menu.GameObject.ActiveSelf, menu.ButtonResume!.GameObject.ActiveSelf));
        Assert.Equal(resume, table.Label("ButtonResume"));
        Assert.Equal((false, false, true), (game.IsGame, game.HUD!.ActiveSelf, game.TableCamera!.Blur));
        Assert.Equal(20, table.Games.Reports[^1].Score);
        var paused = game.GameTimer;
        // Three steps of one second each would move a running clock by three seconds; it has to
        // stand still while the menu is open.
        table.Host.Step(3, 1f);
        Assert.Equal(paused, game.GameTimer);

        table.Host.Click(menu.ButtonResume);
        table.Host.Step(1, 1f);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Equal((true, true, false), (game.IsGame, game.HUD.ActiveSelf, game.TableCamera.Blur));
        // The click and the one-second step are handled together, so resuming has to take effect
        // early enough in that step for the clock to gain the whole second.
        Assert.Equal(paused + TimeSpan.FromSeconds(1), game.GameTimer);
    }

    [Fact]
    public void The_menu_opened_after_the_end_offers_no_resume()
    {
        var table = new PlayTable();
        var kind = Boards.Kind(0);
        // The board holds a single pair, so taking it below ends the game.
        table.Deal(Boards.Row, new() { [0] = kind[0], [1] = kind[1] });
        var menuButton = table.Engine.Find("ButtonMenu")!.GetComponent<Button>()!;
        table.Take(table[kind[0]], table[kind[1]]);

        menuButton.Invoke();
        table.Host.Step();
        AssertMainLayout(table.Menu);
        // The menu is in its ordinary main layout, but a finished game leaves nothing to resume.
        Assert.False(table.Menu.ButtonResume!.GameObject.ActiveSelf);
    }
}
