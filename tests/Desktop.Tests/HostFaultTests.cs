namespace Windstack.Desktop.Tests;

/// <summary>
/// The real program on a hostile machine: a sound device open while the player quits, no data
/// folder. Each case ends as a player expects: the game runs, says what it must once, and a
/// quit ends the program with 0.
/// </summary>
public class HostFaultTests
{
    private const int Width = 1280;
    private const int Height = 800;
    private static readonly Lazy<PlayLayout> Layout = new(() => PlayLayout.At(Width, Height));

    /// <summary>The music streams and sounds are playing when the player leaves: every quit must end with 0, not most.</summary>
    [WindowTheory]
    [InlineData(SoundRoute.NullDevice)]
    [InlineData(SoundRoute.Server)]
    public void Quitting_with_a_sound_device_ends_with_0_every_time(SoundRoute route)
    {
        var layout = Layout.Value;
        using var server = route == SoundRoute.Server ? SoundServer.Start() : null;
        for (var round = 1; round <= 4; round++)
        {
            using var play = PlaySession.Start(Width, Height, server?.Environment);
            Assert.True(play.Game.Output.Any(l => l.Contains("with sound")),
                $"The game did not open its sound ({route}), so this tells nothing.\n" + play.Game.Transcript());
            if (server != null)
                Assert.True(server.Streams() > 0, "The game's sound does not play through the sound server.\n" + play.Game.Transcript());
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

    /// <summary>
    /// HOME missing and XDG_DATA_HOME unset: a game is played and stored nowhere, least of all in
    /// the working directory. The sound library's client keeps its files where the tests tell it
    /// (as on a desktop, where its folder is given), so whatever appears under the home is the game's.
    /// </summary>
    [WindowTheory]
    [InlineData(SoundRoute.NullDevice)]
    [InlineData(SoundRoute.Server)]
    public void Without_a_data_folder_the_game_plays_keeps_everything_in_memory_and_says_so_once(SoundRoute route)
    {
        var layout = Layout.Value;
        using var server = route == SoundRoute.Server ? SoundServer.Start() : null;
        var here = Directory.CreateTempSubdirectory("windstack-cwd-");
        var home = Path.Combine(here.FullName, "..", $"windstack-no-home-{Guid.NewGuid():N}");
        var environment = new Dictionary<string, string?>(server?.Environment ?? new Dictionary<string, string?>())
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = null,
        };
        using (var play = PlaySession.Start(Width, Height, environment, workingDirectory: here.FullName))
        {
            Assert.True(play.Game.Output.Any(l => l.Contains("with sound")),
                $"The game did not open its sound ({route}), so the sound library was not tried.\n" + play.Game.Transcript());
            // Nowhere to remember a player: no sign-in screen covers the menu.
            Thread.Sleep(800);
            Assert.Contains(play.Game.Output, l => l.Contains("Sign-in and the leaderboard wait for a data folder"));
            play.Click(layout.NewGame.Middle);
            Thread.Sleep(500);
            // The start button stores the difficulty.
            play.Click(layout.Start.Middle);
            Assert.True(play.Game.WaitForLine("Dealt ", PlaySession.Patience), "The game was not dealt.\n" + play.Game.Transcript());
            // A busy machine may take a while over the deal and the menu: Quit is clicked once the menu shows.
            play.Tap("Escape");
            var quit = WindowTests.Bytes(layout.Quit.Color);
            var menu = play.PhotographUntil("menu", p => WindowTests.Near(p[WindowTests.Face(layout.Quit)], quit, 8));
            Assert.True(WindowTests.Near(menu[WindowTests.Face(layout.Quit)], quit, 8), $"Escape did not open the menu ({menu.File})");
            play.Click(layout.Quit.Middle);
            Assert.True(play.Game.WaitForExit(PlaySession.Patience), "Quit did not end the program.\n" + play.Game.Transcript());
            Assert.True(play.Game.ExitCode == 0, $"Quit ended the program with exit code {play.Game.ExitCode}.\n" + play.Game.Transcript());
            var said = play.Game.Errors.Where(l => l.Trim().Length > 0).ToArray();
            Assert.True(said.Length == 1 && said[0].Contains("kept for this run only"), play.Game.Transcript());
            Assert.Contains(play.Game.Output, l => l.Contains("Windstack window open"));
            play.Passed();
        }
        Assert.Empty(here.EnumerateFileSystemInfos());
        var made = Directory.Exists(home)
            ? Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f)).ToArray()
            : [];
        if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        Assert.True(!made.Any(), $"The game made the missing home {home}: {string.Join(", ", made)}");
        here.Delete();
    }

    /// <summary>A stopped process (SIGSTOP, as a closed lid can do) comes back to a clock that did not count the stop.</summary>
    [WindowFact]
    public void A_stopped_program_counts_the_stop_as_a_pause()
    {
        using var play = PlaySession.Start(Width, Height);
        // A frame slowed by a busy machine before the stop says the same; only what comes after the stop counts.
        var earlier = play.Game.Output.Count(l => l.Contains("stood still"));
        Signal("STOP", play.Game.Id);
        Thread.Sleep(2500);
        Signal("CONT", play.Game.Id);
        var until = DateTime.UtcNow + PlaySession.Patience;
        while (play.Game.Output.Count(l => l.Contains("stood still")) <= earlier && DateTime.UtcNow < until && !play.Game.HasExited) Thread.Sleep(50);
        Assert.True(play.Game.Output.Count(l => l.Contains("stood still")) > earlier, "The stop was not taken for a pause.\n" + play.Game.Transcript());
        var line = play.Game.Output.Where(l => l.Contains("stood still")).Skip(earlier).First();
        var seconds = double.Parse(line.Split("for ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 2.0, 10.0);
        Assert.False(play.Game.HasExited, "The program ended after the stop.\n" + play.Game.Transcript());
        play.Passed();
    }

    /// <summary>
    /// A process whose clocks are taken back an hour (libfaketime moves the steady clock too): the
    /// frames go on at once, nothing says the game stood still for centuries, and a stop after it
    /// is still told for what it was.
    /// </summary>
    [WindowFact]
    public void A_clock_taken_back_keeps_the_frames_going_and_a_stop_after_it_is_still_a_pause()
    {
        const string library = "/usr/lib/x86_64-linux-gnu/faketime/libfaketimeMT.so.1";
        if (!File.Exists(library)) return;
        var shift = Path.Combine(Directory.CreateTempSubdirectory("windstack-faketime-").FullName, "shift");
        File.WriteAllText(shift, "+0\n");
        using var play = PlaySession.Start(Width, Height, new Dictionary<string, string?>
        {
            ["LD_PRELOAD"] = library,
            ["FAKETIME_TIMESTAMP_FILE"] = shift,
            ["FAKETIME_NO_CACHE"] = "1",
        });
        File.WriteAllText(shift, "-3600\n");
        Thread.Sleep(1500);
        Signal("STOP", play.Game.Id);
        Thread.Sleep(2500);
        Signal("CONT", play.Game.Id);
        var until = DateTime.UtcNow + PlaySession.Patience;
        static IEnumerable<double> Stood(GameProcess game) => game.Output.Where(l => l.Contains("stood still"))
            .Select(l => double.Parse(l.Split("for ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        while (!Stood(play.Game).Any() && DateTime.UtcNow < until && !play.Game.HasExited) Thread.Sleep(50);
        var said = Stood(play.Game).ToArray();
        Assert.True(said.Length > 0, "The stop after the clock was taken back was not told.\n" + play.Game.Transcript());
        Assert.True(said.All(s => s < 60), $"The game said it stood still for {string.Join(", ", said)} s.\n" + play.Game.Transcript());
        Assert.InRange(said[^1], 2.0, 10.0);
        Assert.False(play.Game.HasExited, "The program ended.\n" + play.Game.Transcript());
        play.Passed();
    }

    /// <summary>Drivers that offer only an old OpenGL: one line names what is missing, and the program ends with 1 instead of crashing.</summary>
    [WindowFact]
    public void An_OpenGL_older_than_3_3_is_named_in_one_line_and_ends_with_1()
    {
        using var screen = VirtualScreen.Start(Width, Height);
        var data = Directory.CreateTempSubdirectory("windstack-data-");
        using var game = GameProcess.Start(new Dictionary<string, string?>
        {
            ["DISPLAY"] = screen.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_DATA_HOME"] = data.FullName,
            ["MESA_GL_VERSION_OVERRIDE"] = "2.1",
        });
        Assert.True(game.WaitForExit(PlaySession.Patience), "The program kept running.\n" + game.Transcript());
        Assert.True(game.ExitCode == 1, $"Exit code {game.ExitCode}.\n" + game.Transcript());
        var said = game.Errors.Where(l => l.Trim().Length > 0).ToArray();
        Assert.True(said.Length == 1 && said[0].Contains("OpenGL 3.3"), game.Transcript());
        Assert.Contains(File.ReadAllLines(Path.Combine(data.FullName, "windstack", "windstack.log")), l => l.Contains("OpenGL 3.3"));
        data.Delete(recursive: true);
    }

    /// <summary>No font at all: the built-in one stands in, and the start-up line says when it cannot show the player's language.</summary>
    [WindowFact]
    public void Without_any_font_the_start_up_line_says_the_players_language_cannot_be_shown()
    {
        var noFonts = Path.Combine(Path.GetTempPath(), $"windstack-no-fonts-{Guid.NewGuid():N}.conf");
        File.WriteAllText(noFonts, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig></fontconfig>\n");
        try
        {
            foreach (var (locale, shown) in new[] { ("ru_RU.UTF-8", false), ("en_GB.UTF-8", true) })
            {
                using var play = PlaySession.Start(Width, Height, new Dictionary<string, string?>
                {
                    ["FONTCONFIG_FILE"] = noFonts,
                    ["LANG"] = locale,
                    ["LC_ALL"] = null,
                    ["LC_MESSAGES"] = null,
                });
                var open = play.Game.Output.First(l => l.Contains("Windstack window open"));
                Assert.Contains("font built-in", open);
                Assert.Equal(!shown, open.Contains("cannot show the texts of the player's language"));
                Assert.Single(play.Game.Errors, l => l.Contains("No TrueType font"));
                play.Passed();
            }
        }
        finally
        {
            File.Delete(noFonts);
        }
    }

    /// <summary>A full disk under the log (its file leads to /dev/full): lines are lost, but play and the quit go on, ending with 0.</summary>
    [WindowFact]
    public void With_the_disk_full_under_the_log_a_quit_still_ends_with_0()
    {
        if (!File.Exists("/dev/full")) return;
        using var play = PlaySession.Start(Width, Height,
            prepareData: folder => File.CreateSymbolicLink(Path.Combine(folder, "windstack.log"), "/dev/full"));
        Thread.Sleep(500);
        play.Tap("Escape");
        Assert.True(play.Game.WaitForExit(PlaySession.Patience), "Escape at the main menu did not end the program.\n" + play.Game.Transcript());
        Assert.True(play.Game.ExitCode == 0, $"Exit code {play.Game.ExitCode}.\n" + play.Game.Transcript());
        Assert.DoesNotContain(play.Game.Output.Concat(play.Game.Errors), l => l.Contains("Exception"));
        play.Passed();
    }

    private static void Signal(string signal, int process)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, process.ToString()])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}
