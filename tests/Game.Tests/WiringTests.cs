/*
 * Presses buttons, keys and the wheel on a freshly built table and compares the game's state
 * before and after. Press turns a name into one queued input and runs a frame, so assertions can
 * follow it directly. The two press tables pair a name with an effect label, and the test bodies
 * run their checks for whichever label comes in, so a row also fails when a press causes a
 * neighbour's effect. Tests share no state: each builds its own PlayTable, some through InPlay.
 * For stacked windows, Listen attaches recorders first, and the taps come afterwards.
 */
using System.Numerics;
using Assets.Scripts;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

/// <summary>
/// The game's wiring, seen as the player meets it: each button is tapped where it is drawn and
/// each key of the README's table is pressed, all through the host's queue and the engine's
/// router, and each must do what it promises. The sounds are heard at the audio device.
/// </summary>
public class WiringTests
{
    /// <summary>A game in play on the first board with one pair taken, so every assist has work to do.</summary>
    private static PlayTable InPlay()
    {
        var table = new PlayTable();
        table.Deal(TileCollection.Layouts[0]);
        // This one removed pair is what the later counts rest on: RemovedStack starts at 1, an
        // undo brings it to 0, and the pair's two tiles are the ones that can fall.
        var pair = table.Game.PairList[0];
        table.Take(pair[0], pair[1]);
        table.Host.Step();
        return table;
    }

    /// <summary>
    /// A missing object and an object without a Control both end in the exception, so a renamed
    /// control shows up by name and not as a null reference further on.
    /// </summary>
    private static Control ControlNamed(PlayTable table, string name) =>
        table.Engine.Find(name)?.GetComponent<Control>() ?? throw new InvalidOperationException($"No control named {name} is on screen.");

    /// <summary>The press as the player makes it: a tap on the named control, a key, or the wheel.</summary>
    private static void Press(PlayTable table, string press)
    {
        // The name's prefix picks the route. The two wheel names have to be tested before the last
        // branch, because Enum.Parse throws on anything that is not a Key. A new control can be
        // pressed by name here if its name starts with Button or Toggle.
        if (press.StartsWith("Button", StringComparison.Ordinal) || press.StartsWith("Toggle", StringComparison.Ordinal))
            table.Host.Click(ControlNamed(table, press));
        else if (press == "WheelAway") table.Host.Scroll(1f);
        else if (press == "WheelTowards") table.Host.Scroll(-1f);
        else table.Host.PressKey(Enum.Parse<Key>(press));
        // The input waits in the host's queue until a frame runs, so without this step the caller
        // would check a game that has not yet seen the press.
        table.Host.Step();
    }

    /// <summary>The count on an assist button's badge (read even while the menu hides the buttons).</summary>
    private static int Badge(PlayTable table, string name) => int.Parse(Controls.LabelOf(table.Game.HUD!.FindChild(name)!)!.Text);

    /// <summary>
    /// Counts tiles by the clip that is playing, since the highlight leaves no other mark read
    /// here. A clue should give 2, and showing the free tiles should give as many as are free.
    /// </summary>
    private static int Hovering(PlayTable table) => table.Tiles.Count(t => t.GetComponent<Animation>()!.IsPlaying("Hover"));

    /// <summary>
    /// Heading of the board view in degrees, from -180 to 180. Subtracting two readings gives the
    /// turn between them as long as it does not cross the ±180 seam.
    /// </summary>
    private static float Yaw(PlayTable table)
    {
        // Turns the Z axis by the view's rotation and reads its angle in the XZ plane: unrotated
        // it stays (0, 0, 1), and Atan2(0, 1) is 0; turned to (1, 0, 0) it gives Atan2(1, 0),
        // which is 90 degrees.
        var forward = Vector3.Transform(Vector3.UnitZ, table.Engine.Find("BoardView")!.Transform.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Each row is a press and the effect it must have. The label has to match one the test below
    /// compares with: an unknown label would be checked as a press that changes nothing.
    /// </summary>
    public static TheoryData<string, string> DuringPlay => new()
    {
        { "ButtonUndo", "undo" }, { "Z", "undo" }, { "Backspace", "undo" },
        { "ButtonClue", "clue" }, { "H", "clue" },
        { "ButtonFree", "free" }, { "F", "free" },
        { "ButtonZoomPlus", "zoom in" }, { "Plus", "zoom in" }, { "WheelAway", "zoom in" },
        { "ButtonZoomLess", "zoom out" }, { "Minus", "zoom out" }, { "WheelTowards", "zoom out" },
        { "ButtonRotate", "turn right" }, { "E", "turn right" },
        { "ButtonRotateInverse", "turn left" }, { "Q", "turn left" },
        { "ButtonMenu", "menu" }, { "Escape", "menu" },
        { "A", "plays on" },
        { "G", "tiles fall" },
        { "F3", "overlay" },
    };

    [Theory]
    [MemberData(nameof(DuringPlay))]
    public void Every_button_and_key_of_play_does_what_it_promises(string press, string effect)
    {
        var table = InPlay();
        var game = table.Game;
        var camera = game.TableCamera!;
        // Read before the press, because the checks below are relative to these values and do not
        // depend on how many undos or clues a game starts with.
        var (undos, clues, removed) = (game.undoS, game.clueS, game.RemovedStack.Count);
        var (size, yaw) = (camera.OrthographicSize, Yaw(table));
        var overlay = table.Engine.Find("FPS")!.GetComponent<FPSDisplay>()!.Visible;

        Press(table, press);

        // Each press does its own thing and nothing of the others'.
        Assert.Equal(effect == "undo" ? undos - 1 : undos, game.undoS);
        // The badge is compared with the counter after each press, so a counter that changes
        // without its label being redrawn fails too.
        Assert.Equal(game.undoS, Badge(table, "Undos"));
        Assert.Equal(effect == "clue" ? clues - 1 : clues, game.clueS);
        Assert.Equal(game.clueS, Badge(table, "Clues"));
        if (effect == "free") Assert.Equal(table.Tiles.Count(t => t.IsFree), Hovering(table));
        else Assert.Equal(effect == "clue" ? 2 : 0, Hovering(table));
        // A smaller orthographic size shows less of the table and so draws it larger, which is why
        // zooming in subtracts 5.
        Assert.Equal(effect switch { "zoom in" => size - 5, "zoom out" => size + 5, _ => size }, camera.OrthographicSize);
        var turn = Yaw(table) - yaw;
        // Just the direction and a least size of 5 degrees are asked for, not an exact angle. Any
        // other press must leave the heading as it was, within rounding.
        Assert.True(effect switch { "turn right" => turn > 5, "turn left" => turn < -5, _ => MathF.Abs(turn) < 1e-3f },
            $"The board turned {turn:0.0}° on {press}.");
        Assert.Equal(effect == "menu", table.Menu.GameObject.ActiveInHierarchy);
        // Opening the menu takes the game out of play, so IsGame turns false for that effect and
        // stays true for the others.
        Assert.Equal(effect != "menu", game.IsGame);
        Assert.Equal(effect == "overlay" ? !overlay : overlay, table.Engine.Find("FPS")!.GetComponent<FPSDisplay>()!.Visible);
        // The tiles that fall are back in play: nothing is left to undo.
        if (effect != "plays on") Assert.Equal(effect switch { "undo" => removed - 1, "tiles fall" => 0, _ => removed }, game.RemovedStack.Count);
        else
        {
            // Automatic play takes pairs over time, so the count is read after 30 more frames.
            // From the one pair already gone, at least three more must follow: more than 1 + 2.
            table.Host.Step(30);
            Assert.True(game.RemovedStack.Count > removed + 2, "A did not go on taking pairs.");
        }
        // The pattern also turns down tiles with no Rigidbody at all. The 2 expected below are the
        // tiles of the pair taken in InPlay.
        var fallen = table.Tiles.Count(t => t.GetComponent<Rigidbody>() is { IsKinematic: false });
        Assert.Equal(effect == "tiles fall" ? 2 : 0, fallen);
    }

    [Fact]
    public void Escape_at_the_main_menu_quits_and_in_the_new_game_choice_goes_back()
    {
        var table = new PlayTable();
        Press(table, "ButtonNewGame");
        Assert.True(table.Menu.NewGame);
        // The menu takes Escape a moment after it opened or last took it, not at once.
        table.Host.Step(20);
        // The first Escape must just leave the new-game choice; the second, pressed from the main
        // menu after another wait, must quit.
        Press(table, "Escape");
        Assert.False(table.Menu.NewGame);
        Assert.False(table.Host.System.QuitRequested);
        table.Host.Step(20);
        Press(table, "Escape");
        Assert.True(table.Host.System.QuitRequested);
    }

    public static TheoryData<string, string> MenuControls => new()
    {
        { "ButtonNewGame", "choice" },
        { "ButtonQuit", "quit" },
        { "ButtonMoreGames", "more games" },
        { "ToggleSound", "silent" },
        { "ButtonLeaderboard", "leaderboard" },
    };

    [Theory]
    [MemberData(nameof(MenuControls))]
    public void Every_control_of_the_main_menu_does_what_it_promises(string press, string effect)
    {
        // The player is signed in from the start, so that the leaderboard row has a leaderboard to
        // show.
        var table = new PlayTable(games: g => g.IsSignedIn = true);
        // Single demands exactly one voice from the music source. The same voice object is read
        // again after the press, to see whether its loudness followed the switch.
        var music = table.Host.Audio.Sounding.Single(v => v.Source == table.MusicSource);
        Assert.True(music.Loudness > 0);
        var boards = table.Games.ShownLeaderboards.Count;

        Press(table, press);

        Assert.Equal(effect == "choice", table.Menu.NewGame);
        Assert.Equal(effect == "choice", table.Menu.ButtonNewGameStart!.GameObject.ActiveInHierarchy);
        Assert.Equal(effect == "quit", table.Host.System.QuitRequested);
        Assert.Equal(effect == "more games", table.Engine.Find("MoreGamesWindow") != null);
        Assert.Equal(effect == "silent", music.Loudness == 0);
        // Looks at whatever voices the source has now, so a track started by the press cannot slip
        // past the check on the earlier voice. For the other presses the result must be false,
        // which needs at least one music voice still loud.
        Assert.Equal(effect == "silent", table.Host.Audio.Sounding.Where(v => v.Source == table.MusicSource).All(v => v.Loudness == 0));
        Assert.Equal(effect == "leaderboard", table.Games.ShownLeaderboards.Count > boards);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void The_new_game_choice_deals_the_board_and_difficulty_tapped(int board, bool hard)
    {
        var table = new PlayTable();
        Press(table, "ButtonNewGame");
        // Boards are counted from 0 and their toggles from 1: board 3 is tapped on Toggle4.
        Press(table, "Toggle" + (board + 1));
        Press(table, hard ? "ToggleHard" : "ToggleLight");
        Press(table, "ButtonNewGameStart");
        Assert.True(table.Host.StepUntil(() => !table.Game.IsDealing, 2000));

        Assert.False(table.Menu.GameObject.ActiveInHierarchy);
        Assert.True(table.Game.HUD!.ActiveInHierarchy);
        var expected = TablePosition.GetTablePositions(TileCollection.Layouts[board]).Select(s => s.Position);
        // Slots are compared in order as well as by position, so the layout tapped must be the one
        // dealt, slot for slot.
        Assert.Equal(expected, table.Game.Tplist!.Select(s => s.Position));
        Assert.Equal(hard ? 1 : 0, table.Engine.Prefs.GetInt("Hard"));
    }

    [Fact]
    public void Go_back_and_resume_lead_where_they_say()
    {
        var table = InPlay();
        Press(table, "ButtonMenu");
        Assert.True(table.Menu.ButtonResume!.GameObject.ActiveInHierarchy);
        Press(table, "ButtonResume");
        Assert.False(table.Menu.GameObject.ActiveInHierarchy);
        Assert.True(table.Game.IsGame);

        Press(table, "ButtonMenu");
        Press(table, "ButtonNewGame");
        Press(table, "ButtonNewGameBack");
        Assert.False(table.Menu.NewGame);
        // The sound control being back on screen shows that the main menu page itself has
        // returned, beyond the flag being cleared.
        Assert.True(table.Menu.Sound!.ActiveInHierarchy);
    }

    [Fact]
    public void The_window_opened_last_lies_on_top_and_a_tap_where_it_covers_another_stays_in_it()
    {
        var table = InPlay();
        // Both clues spent, a third asks for a video; the menu then opens over the offer.
        Press(table, "H");
        Press(table, "H");
        Press(table, "H");
        var offer = table.Game.videoWindow!;
        Assert.True(offer.ActiveInHierarchy);
        table.Game.OpenMenu();
        table.Host.Step();
        Assert.True(table.Menu.GetComponent<Window>()!.IsTop);

        // The menu is on top: every control of the offer it covers hears nothing.
        var menuGlass = table.Menu.GetComponent<Panel>()!.ScreenRect;
        // The listeners have to be attached before the taps, or a control that wrongly fires would
        // leave no trace.
        var (heard, covered) = Listen(offer, menuGlass);
        Assert.True(covered.Count > 0, "The menu covers none of the offer's controls, so this tells nothing.");
        foreach (var point in covered) table.Host.Tap(point);
        table.Host.Step();
        Assert.Empty(heard);
        Assert.True(offer.ActiveInHierarchy);

        // The offer shown again is on top: where it covers the menu, the menu hears nothing.
        offer.SetActive(false);
        // Hiding and showing the window again counts as opening it, which moves it above the menu.
        offer.SetActive(true);
        table.Host.Step();
        var offerGlass = offer.GetComponent<Panel>()!.ScreenRect;
        (heard, covered) = Listen(table.Menu.GameObject, offerGlass);
        Assert.True(covered.Count > 0, "The offer covers none of the menu's controls, so this tells nothing.");
        foreach (var point in covered) table.Host.Tap(point);
        table.Host.Step();
        Assert.Empty(heard);
        // Checks the effect as well as the listeners: a tap that reached the sound toggle would
        // have switched it.
        Assert.True(table.Menu.ToggleSound!.IsOn && !table.Game.IsMuted);
        Press(table, "ButtonVideoClose");
        Assert.False(offer.ActiveInHierarchy);
    }

    /// <summary>The clickable controls of a window that lie under an area, each heard when it fires, and a point on each.</summary>
    private static (List<string> Heard, List<Vector2> Covered) Listen(GameObject window, RectF area)
    {
        var heard = new List<string>();
        var covered = new List<Vector2>();
        foreach (var obj in Below(window))
        {
            if (!obj.ActiveInHierarchy || obj.GetComponent<Control>() is not { Interactive: true } control) continue;
            var r = control.ScreenRect;
            // The overlap of the two rectangles: a control from x 100 to 150 under an area from
            // 120 to 320 gives 120 to 150, and the tap lands in its middle at 135.
            var x0 = MathF.Max(r.X, area.X);
            var x1 = MathF.Min(r.X + r.Width, area.X + area.Width);
            var y0 = MathF.Max(r.Y, area.Y);
            var y1 = MathF.Min(r.Y + r.Height, area.Y + area.Height);
            // Rectangles that do not meet give a zero or negative extent and are dropped here too,
            // along with slivers too thin to tap reliably.
            if (x1 - x0 < 2 || y1 - y0 < 2) continue;
            if (control is Button button) button.AddListener(() => heard.Add(obj.Name));
            if (control is Toggle toggle) toggle.AddListener(_ => heard.Add(obj.Name));
            covered.Add(new Vector2((x0 + x1) / 2, (y0 + y1) / 2));
        }
        return (heard, covered);
    }

    /// <summary>
    /// Walks the whole tree under the root, each child ahead of its own children. The root itself
    /// is left out.
    /// </summary>
    private static IEnumerable<GameObject> Below(GameObject root) => root.Children.SelectMany(c => Below(c).Prepend(c));

    public static TheoryData<string> Sounds => new() { "select", "match", "wrong", "win", "fail" };

    /// <summary>Each sound of the game reaches the device, loud; with the sound switched off it plays silent.</summary>
    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_reaches_the_audio_device_and_the_sound_switch_silences_it(string sound)
    {
        // Each setting gets a new table, so nothing played with the sound on can be counted when
        // it is off.
        foreach (var on in new[] { true, false })
        {
            var table = new PlayTable();
            if (!on)
            {
                Press(table, "ToggleSound");
                Assert.False(table.Menu.ToggleSound!.IsOn);
            }
            var kind = Boards.Kind(0);
            // The failing case needs a known pair on slots 0 and 1 of the row; the wrong press
            // needs the hill, whose row has a middle tile that is not free.
            if (sound == "fail") table.Deal(Boards.Row, new() { [0] = kind[0], [1] = kind[1] });
            else table.Deal(sound == "wrong" ? Boards.Hill : Boards.Spread);
            var audio = table.Host.Audio;
            // Marks where the device's record stands before the move, so music and sounds from the
            // deal are skipped when listening below.
            var before = audio.Played.Count;
            switch (sound)
            {
                case "select":
                    table.Press(table[kind[0]]);
                    break;
                case "match":
                    table.Take(table[kind[0]], table[kind[1]]);
                    break;
                case "wrong":
                    table.Press(table.Game.Tplist![Boards.RowMiddle].GameTile!);
                    break;
                case "win":
                    table.TakePairs();
                    break;
                case "fail":
                    // The loose pair is the only one: taking it leaves a board with no pair.
                    table.Take(table[kind[0]], table[kind[1]]);
                    break;
            }
            table.Host.Step(3);
            var clips = sound switch
            {
                "select" => new[] { table.Game.SelectClip },
                "match" => new[] { table.Game.MatchClip },
                "wrong" => new[] { table.Game.WrongClip },
                "win" => table.Result.WinJingles,
                _ => table.Result.FailJingles,
            };
            var heard = audio.Played.Skip(before).Where(v => clips.Contains(v.Clip)).ToList();
            // A voice must be found in both rounds, so switching the sound off has to lower the
            // loudness and not keep the clip from being played.
            Assert.True(heard.Count > 0, $"No {sound} sound reached the device; it heard {string.Join(", ", audio.Played.Skip(before))}.");
            Assert.All(heard, v => Assert.Equal(on, v.Loudness > 0));
        }
    }

    [Fact]
    public void The_music_plays_from_the_start_and_loops()
    {
        var table = new PlayTable();
        var music = table.Host.Audio.Sounding.Single(v => v.Source == table.MusicSource);
        Assert.Contains(music.Clip, table.Game.OstPlayer!.TrackList);
        Assert.True(music.Looping && music.Loudness > 0);
        table.Deal(Boards.Spread);
        // The very same voice must still sound after a deal, so dealing neither stops nor restarts
        // the music.
        Assert.Contains(music, table.Host.Audio.Sounding);
    }

    [Theory]
    [InlineData(600, 900)]
    [InlineData(2560, 1440)]
    public void A_new_window_size_refits_the_board(int width, int height)
    {
        var table = new PlayTable();
        table.Deal(TileCollection.Layouts[0]);
        table.Host.Step(2);
        var camera = table.Game.TableCamera!;

        table.Host.Resize(width, height);
        table.Host.Step(2);

        // Read after the resize, because the margins below are in interface units of the new
        // window.
        var s = table.Engine.Screen.UiScale;
        var points = table.Tiles.Select(t => camera.ToScreen(t.RealPosition, width, height)).ToList();
        // Keeps tile positions clear of a margin at the top and bottom: at scale 1 and height 900,
        // y must lie from 54 to 816.
        Assert.True(points.All(p => p.X >= 0 && p.X <= width && p.Y >= 54 * s && p.Y <= height - 84 * s),
            $"After the resize the board spans x {points.Min(p => p.X):0}..{points.Max(p => p.X):0}, y {points.Min(p => p.Y):0}..{points.Max(p => p.Y):0} of {width}×{height}.");
        // Just as a game started in a window of that size frames it.
        var fresh = new PlayTable(width: width, height: height);
        fresh.Deal(TileCollection.Layouts[0]);
        fresh.Host.Step(2);
        // Fitting the board inside is not enough: the zoom must equal, to three decimals, that of
        // a game begun at this size, so the earlier window leaves no trace.
        Assert.Equal(fresh.Game.TableCamera!.OrthographicSize, camera.OrthographicSize, 3);
    }
}
