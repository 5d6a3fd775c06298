using System.Numerics;
using Windstack.Desktop.Backend;
using Windstack.GamesServices;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>
/// The program in its window on a private Xvfb display, with its own data folder (empty but for a player signed in before), and a
/// person's hand on the mouse and keyboard. The screenshots are kept in the data folder; the
/// folder goes away only when the test calls <see cref="Passed"/>, so after a failure the
/// pictures the messages name and the program's log are there to look at.
/// </summary>
internal sealed class PlaySession : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public const string GameSceneShown = "Scene \"1\" on screen.";

    private readonly VirtualScreen _screen;
    private readonly DirectoryInfo _data;
    private readonly string _window;
    private bool _disposed;

    private PlaySession(VirtualScreen screen, DirectoryInfo data, GameProcess game, string window)
    {
        _screen = screen;
        _data = data;
        Game = game;
        _window = window;
    }

    public GameProcess Game { get; }

    /// <summary>What XDG_DATA_HOME points at for the program.</summary>
    public string DataFolder => _data.FullName;

    public string LogFile => Path.Combine(_data.FullName, "windstack", "windstack.log");

    public string PreferencesFile => Path.Combine(_data.FullName, "windstack", "preferences.json");

    public string ScoresFile => ScoresPath(_data.FullName);

    private static string ScoresPath(string data) => Path.Combine(data, "windstack", ScoreStore.FileName);

    /// <summary>
    /// Starts the program and waits for its first frame and, unless told otherwise, for the game
    /// scene that the title gives way to. The environment adds to (or, with null, removes from) the program's;
    /// the working directory is the test's own unless one is given; prepareData may lay out the game's data folder first.
    /// </summary>
    /// <param name="signedIn">Seed a player signed in on an earlier run, so the sign-in screen stays away, as on every launch after the first.</param>
    /// <param name="windowManager">Run openbox on the screen, as a desktop does, so the window gets a frame and is fitted to the screen.</param>
    public static PlaySession Start(int width, int height, IReadOnlyDictionary<string, string?>? environment = null, bool untilGame = true,
        string? workingDirectory = null, bool signedIn = true, Action<string>? prepareData = null, string? dataFolder = null,
        bool windowManager = false)
    {
        var screen = VirtualScreen.Start(width, height, windowManager);
        // A later launch on the data folder of an earlier one finds it as that one left it.
        var data = dataFolder != null ? new DirectoryInfo(dataFolder) : Directory.CreateTempSubdirectory("windstack-data-");
        if (signedIn && dataFolder == null)
            using (var scores = ScoreStore.Open(ScoresPath(data.FullName), _ => { }))
                scores.SignIn("Window tests", DateTimeOffset.UnixEpoch);
        if (prepareData != null) prepareData(Directory.CreateDirectory(Path.Combine(data.FullName, "windstack")).FullName);
        GameProcess? game = null;
        try
        {
            var variables = new Dictionary<string, string?>
            {
                ["DISPLAY"] = screen.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["XDG_DATA_HOME"] = data.FullName,
                ["WINDSTACK_LEADERBOARD_SERVER"] = null,
            };
            foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) variables[name] = value;
            game = GameProcess.Start(variables, workingDirectory);
            var window = screen.WaitForWindow("Windstack", Patience, game);
            Assert.True(window != null, "No window named Windstack appeared.\n" + game.Transcript());
            Assert.True(game.WaitForLine("Windstack window open", Patience), "The first frame was not drawn.\n" + game.Transcript());
            if (untilGame) Assert.True(game.WaitForLine(GameSceneShown, Patience), "The game scene did not open.\n" + game.Transcript());
            return new PlaySession(screen, data, game, window);
        }
        catch
        {
            game?.Dispose();
            screen.Dispose();
            throw;
        }
    }

    /// <summary>The size the program says its window opened with, in its first line about the window.</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            const string opened = "Windstack window open: ";
            var line = Game.Output.First(l => l.Contains(opened));
            var size = line[(line.IndexOf(opened, StringComparison.Ordinal) + opened.Length)..].Split(',')[0].Split('×');
            return (int.Parse(size[0]), int.Parse(size[1]));
        }
    }

    /// <summary>Where the window really is on the screen and how large, as the X server has it.</summary>
    public (int X, int Y, int Width, int Height) Geometry => _screen.Geometry(_window);

    /// <summary>The X display the program runs on, for other programs that take part.</summary>
    public string Display => _screen.Display;

    /// <summary>Gives the window a new size, as a person dragging its corner would.</summary>
    public void Resize(int width, int height) => _screen.Run("xdotool", "windowsize", _window, width.ToString(), height.ToString());

    public void Click(Vector2 point) => _screen.Click(_window, (int)point.X, (int)point.Y);

    /// <summary>Minimises the window, as its title bar's button does (the window manager must run).</summary>
    public void Minimise() => _screen.Run("xdotool", "windowminimize", _window);

    /// <summary>Shows the window and gives it the keyboard, as a click on it in the task bar does.</summary>
    public void Show() => _screen.Run("xdotool", "windowactivate", "--sync", _window);

    /// <summary>A click, with pictures taken from just before it until the seconds after it are up.</summary>
    public IReadOnlyList<Picture> ClickAndPhotograph(Vector2 point, string name, double seconds) =>
        _screen.PhotographWhile(_window, Path.Combine(_data.FullName, name), () => Click(point), seconds);

    public void QuickClick(Vector2 point) => _screen.QuickClick(_window, (int)point.X, (int)point.Y);

    /// <summary>Types the text on the keyboard, a key at a time.</summary>
    public void Type(string text) => _screen.Run("xdotool", "type", "--delay", "40", text);

    /// <summary>The pointer to the window's left edge, where it lights up nothing.</summary>
    public void PointerAside() => _screen.MoveTo(_window, 2, WindowSize.Height / 2);

    public void Tap(string key) => _screen.Tap(key);

    public void QuickTap(string key) => _screen.QuickTap(key);

    public Picture Photograph(string name) => _screen.Photograph(_window, Path.Combine(_data.FullName, name + ".png"));

    /// <summary>Photographs until the picture shows what is waited for, for <paramref name="within"/> at most
    /// (a click's answer is owed sooner than a start-up); the last picture either way.</summary>
    public Picture PhotographUntil(string name, Func<Picture, bool> shows, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? Patience);
        var picture = Photograph(name);
        while (!shows(picture) && DateTime.UtcNow < until && !Game.HasExited)
        {
            Thread.Sleep(200);
            picture = Photograph(name);
        }
        return picture;
    }

    /// <summary>
    /// Photographs until two pictures in a row are alike inside the areas, for <paramref name="within"/>
    /// at most: what moves has come to rest, however long it took on a busy machine. The last picture either way.
    /// </summary>
    public Picture PhotographStill(string name, IReadOnlyList<RectF> areas, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? Patience);
        var last = Photograph(name);
        while (DateTime.UtcNow < until && !Game.HasExited)
        {
            Thread.Sleep(300);
            var next = Photograph(name);
            if (areas.All(a => next.Differences(last, a) == 0)) return next;
            last = next;
        }
        return last;
    }

    /// <summary>
    /// With the table check on: waits until the game says the table is smooth again after the last
    /// table it drew in parts, then photographs it still.
    /// </summary>
    public Picture PhotographSmooth(string name, IReadOnlyList<RectF> areas)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until && !Game.HasExited && Game.Output.LastOrDefault(l => l.Contains("Table check: ")) != TableCheck.SmoothLine)
            Thread.Sleep(100);
        Assert.True(Game.Output.LastOrDefault(l => l.Contains("Table check: ")) == TableCheck.SmoothLine,
            "The table was not smooth again in time.\n" + Game.Transcript());
        return PhotographStill(name, areas);
    }

    public string[] LogLines() => File.Exists(LogFile) ? File.ReadAllLines(LogFile) : [];

    /// <summary>Everything went as it should: the screenshots and the log are not needed.</summary>
    public void Passed()
    {
        Dispose();
        _data.Delete(recursive: true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Game.Dispose();
        _screen.Dispose();
    }
}
