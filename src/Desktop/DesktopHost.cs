using System.Numerics;
using Assets.Scripts;
using Windstack.Desktop.Backend;
using Windstack.Desktop.Drawing;
using Windstack.GamesServices;
using Windstack.LeaderboardClient;
using Windstack.Platform.Clients;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Services;
using Windstack.Platform.Ui;

namespace Windstack.Desktop;

/// <summary>
/// The one place where the raylib back end meets the engine: it builds the services, opens the
/// window, and runs the frames (input, the engine's frame, audio, drawing, the wait).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string ServerVariable = "WINDSTACK_LEADERBOARD_SERVER";

    /// <summary>The stored setting that names the leaderboard server when the environment does not.</summary>
    public const string ServerPreference = "LeaderboardServer";
    private readonly Log _log;
    private readonly PlayerFiles _files;
    private readonly DesktopSystem _system;
    private readonly RaylibWindow _window;
    private readonly RaylibAudio _audio;
    private readonly RaylibResources _resources;
    private readonly FontSet _fonts;
    private readonly RaylibCanvas _canvas;
    private readonly Engine _engine;
    private readonly GuiView _gui;
    private readonly FrameLoop _loop;
    private readonly SmoothingPace _pace;
    private readonly RunWatch _running;
    private readonly AwayWatch _away = new();
    // What is on screen, and what this turn would draw there.
    private readonly ScreenDecider _screen = new();
    private readonly OverlayRecords<OverlayFrame> _overlay;
    private string? _drawnScene;
    private readonly string? _assets;
    // The table's blocks, made again each frame the table changes into the same lists.
    private readonly List<BlockShape> _blocks = new();
    private readonly List<object> _blockKeys = new();
    private readonly List<ScreenPart> _parts = new();
    private readonly List<Image> _pictures = new();
    // A blurred table was drawn and has not yet been seen to stand still under its window.
    private bool _settling;
    // Turns run before what the first screens did not need was done.
    private int _turns;
    private bool _tableDrawn;

    private DesktopHost(Log log, PlayerFiles files, DesktopSystem system, RaylibWindow window, RaylibAudio audio,
        RaylibResources resources, FontSet fonts, Engine engine, string? assets)
    {
        _assets = assets;
        _log = log;
        _files = files;
        _system = system;
        _window = window;
        _audio = audio;
        _resources = resources;
        _fonts = fonts;
        _canvas = new RaylibCanvas(fonts, log) { Check = TableCheck.FromEnvironment(log) };
        _engine = engine;
        // A deal's step that would land wholly out of sight goes down with the one before it: every frame of the deal shows something new.
        engine.Sight = new SceneSight(engine, RaylibCanvas.ShownSize)
        {
            // What changes nothing as shown is not drawn with its step, only smoothed once the table is still.
            Quiet = _canvas.ComeQuietly,
            Unseen = _canvas.Check is { } check ? (view, size, shown, arriving) => check.CompareUnseen(_canvas, view, shown, arriving, size) : null,
        };
        _gui = new GuiView(engine.Screen);
        _overlay = new OverlayRecords<OverlayFrame>(new OverlayFrame(_canvas.TextWidth), new OverlayFrame(_canvas.TextWidth), OverlayFrame.Changed);
        _loop = new FrameLoop(window, window.RefreshRate);
        _pace = new SmoothingPace(1.0 / _loop.FullRate);
        _running = new RunWatch(() => window.Now);
    }

    /// <summary>
    /// Builds everything and loads the first scene; a window that cannot open is a StartupException.
    /// The window is what the player waits for, so only it is opened on this thread at first: the
    /// player's files and the font's file are found and the game's code is compiled on workers
    /// meanwhile, and the pictures of the first screens are read on workers from then on. The
    /// sound device opens after the first frame is on screen (see <see cref="Run"/>).
    /// </summary>
    public static DesktopHost Open()
    {
        // The game's own code is compiled on a worker while raylib opens the window, the code of
        // the first screens first, so the title and the menu do not wait for the compiler.
        CodeWarmer.Start([typeof(DesktopHost).Assembly, typeof(Engine).Assembly, typeof(StartScene).Assembly, typeof(OfflineGamesServices).Assembly]);
        var verbose = Environment.GetEnvironmentVariable("WINDSTACK_RAYLIB_LOG") is { Length: > 0 } v && v != "0";
        var log = new Log();
        log.Attach(new ConsoleLogSink());
        var opening = Task.Run(() => PlayerFiles.Open(DataFolder.Resolve(), log));
        var fontFiles = Task.Run(FontSet.Candidates);
        // Listing the faces readies the game's tile tables, which takes a while the first time;
        // only the title's two are decoded ahead: the others wait until a table shows them.
        var faces = Task.Run(() => StartScene.GameFaces.Any() ? StartScene.Faces : []);
        var audio = new RaylibAudio(log, verbose);
        var assets = AssetFolder.Find();
        var resources = new RaylibResources(assets, log, () => audio.Ready);
        var system = new DesktopSystem(SystemLanguage.Detect(Environment.GetEnvironmentVariable), log);
        system.QuitOnStopSignals();

        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open("Windstack", 1280, 800, verbose);
        }
        catch (StartupException e)
        {
            // The player reads the line on the console; the log file keeps it too.
            resources.Dispose();
            var unopened = opening.GetAwaiter().GetResult();
            unopened.LogFile?.Write(true, e.Message);
            unopened.Dispose();
            throw;
        }
        // The pictures are read once the window is up: before, their workers would only slow it down.
        resources.Prefetch(faces.GetAwaiter().GetResult());
        var files = opening.GetAwaiter().GetResult();
        if (assets == null) log.Error("The assets folder was not found beside the program; pictures and sounds are missing.");
        var fonts = FontSet.Load(fontFiles.GetAwaiter().GetResult(), log, verbose);
        // The title's big name is the first text drawn.
        fonts.MakeLargestAhead(TitleScreen.GameName);
        var engine = new Engine(new EngineServices(log, files.Prefs, system, resources, audio)) { DataFolder = files.Folder };
        engine.Time.LongestStep = Time.DesktopLongestStep;
        engine.Screen.Width = window.Width;
        engine.Screen.Height = window.Height;
        var server = LeaderboardServer(log, files.Prefs);
        var cloud = new LocalCloudApp(files.Folder, server == null ? null : new Uri(server, Windstack.Protocol.ProtocolRoutes.Health));
        if (files.Folder is { } data)
            cloud.AddCheck(() => ScoreStore.Probe(data) ? DependencyStatus.Available : DependencyStatus.ScoresUnavailable);
        // Nowhere to remember a player or a score: sign-in is not offered.
        else cloud.AddCheck(() => DependencyStatus.NoDataFolder);
        engine.Clients.Cloud = cloud;
        engine.Clients.Games = new OfflineGamesServices(engine,
            files.Folder == null ? null : Path.Combine(files.Folder, ScoreStore.FileName),
            server: server == null ? null : new LeaderboardLink(server, new HttpLeaderboardTransport(server)));
        var host = new DesktopHost(log, files, system, window, audio, resources, fonts, engine, assets);
        try
        {
            Scenes.Register(engine);
            engine.LoadSceneNow(Scenes.First);
        }
        catch (Exception e)
        {
            // The caller has no host to close yet: the window goes, and the story stays in the log file.
            host.RecordCrash(e);
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>The leaderboard server the online features need, when one is configured; a malformed address is logged and left out.</summary>
    private static Uri? LeaderboardServer(Log log, Preferences prefs)
    {
        // The environment wins over the stored setting, so one run can try another server.
        var (value, origin) = Environment.GetEnvironmentVariable(ServerVariable) is { } variable && !string.IsNullOrWhiteSpace(variable)
            ? (variable, ServerVariable)
            : (prefs.GetString(ServerPreference), $"The preference \"{ServerPreference}\"");
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        log.Error($"{origin} is not an http or https address ('{value}'); the game plays without a leaderboard server.");
        return null;
    }

    /// <summary>Frames until the window's close button or the game's Quit.</summary>
    public void Run()
    {
        var first = true;
        while (!_window.CloseRequested && !_system.QuitRequested)
        {
            // The real time goes to the engine uncut: it caps what moves and keeps the clock of play honest.
            var real = (float)_loop.Step();
            var turnStart = _window.Now;
            var seconds = Math.Min(real, Time.DesktopLongestStep);

            var input = _window.HadInput;
            var pointer = _window.Pointer;
            // The clock of play stands while the player is away from the window.
            var away = _engine.Time.Paused;
            _engine.Time.Paused = _away.Update(_window.Minimised, _window.Focused);
            if (_engine.Time.Paused != away) _log.Info(_engine.Time.Paused ? "The window is out of the player's sight: the clock stands." : "The player is back: the clock goes on.");
            // A long frame counts for play unless the program was stopped in it: a slow machine's frames are played time.
            _screen.Frame(_engine, _window.MoveEventsTo, real, _running.StoppedSinceAsked());
            _audio.Update(seconds);
            // F11 is the window's own: it fills the screen or gives it back, whatever is on top.
            if (_engine.Input.WentDownAnywhere(Key.F11)) _window.ToggleFullScreen();

            _gui.Clear();
            _engine.DrawGui(_gui);
            // A window shown again after being covered or minimized, or resized, needs its whole
            // picture back (see ScreenDecider for the frame owed after).
            var turn = _screen.Decide(_engine, _gui.Differs(), input, pointer, _window.Exposed, _window.Now);
            var changes = turn.Changes;
            // Once nothing on the table moves, what was drawn rough while it moved is drawn smooth.
            var smoothing = (changes & ViewChange.Table) == 0 && _canvas.OwesSmoothing;
            if (smoothing) changes |= ViewChange.Table;

            // The overlay is written down and compared with what is on screen, and the table's
            // blocks with those last drawn: a change in a few places (the clock's digits, a button
            // lit, tiles moving) is put on screen by itself.
            List<ScreenPart>? parts = null;
            var smoothed = 0;
            if (changes != ViewChange.None)
            {
                var next = _overlay.Next;
                next.Clear();
                _gui.DrawShapes(next);
                ControlView.Draw(_engine, next, pointer, _engine.Input.PointerDown);
                _gui.DrawLabels(next);
                IReadOnlyList<ScreenPart>? tableParts = [];
                if (smoothing)
                {
                    // What the frame already spent leaves the smoothing its share of the beat.
                    tableParts = _canvas.PlanSmoothing(_pace.Pixels(_window.Now - turnStart));
                    foreach (var p in tableParts) smoothed += p.Area;
                }
                else if ((changes & ViewChange.Table) != 0)
                {
                    var camera = CameraView.Find(_engine);
                    SceneView.Blocks(_engine, _blocks, _blockKeys);
                    _pictures.Clear();
                    foreach (var b in _blocks)
                        if (b.Picture != null) _pictures.Add(b.Picture);
                    _resources.Realize(_pictures);
                    tableParts = _canvas.PlanTable(camera == null ? null : CameraView.Of(camera), _blockKeys, _blocks, _engine.Screen.Width,
                        _engine.Screen.Height);
                }
                if (!turn.Whole && tableParts != null)
                {
                    parts = _parts;
                    parts.Clear();
                    parts.AddRange(tableParts);
                    if (_overlay.Changed() is { } rect)
                        parts.Add(ScreenPart.Covering(rect, _engine.Screen.Width, _engine.Screen.Height));
                    parts.RemoveAll(p => p.IsEmpty);
                    TableDamage.JoinOverlapping(parts);
                    if (parts.Count == 0 && (changes & ViewChange.Table) == 0) changes = ViewChange.None;
                }
            }

            var plan = _loop.Plan(changes, input, parts, _engine.Screen.Width * _engine.Screen.Height, turn.DueIn);
            if (plan.DrawTable)
            {
                // What start-up read and let go (the player's files, the font, the title's letters
                // made on a worker) goes back before the first table's textures are made and the
                // driver compiles its first shaders: that drawing is the highest a launch reaches.
                if (!_tableDrawn)
                {
                    _tableDrawn = true;
                    GiveBack();
                }
                _canvas.DrawTable(_engine.Screen.Width, _engine.Screen.Height, _engine.Screen.UiScale);
                if (smoothed > 0) _pace.Took(smoothed, _canvas.SmoothingSeconds);
                if (_canvas.BlurBegan) GiveBack();
                _settling = _canvas.Blurred;
            }
            else if (_settling)
            {
                // The table under the window stands still now: only its blur is needed.
                _settling = false;
                _canvas.LetGoUnderBlur();
                NativeHeap.Trim();
            }
            if (plan.Present)
            {
                Present(plan.Parts);
                if (_engine.SceneName != _drawnScene)
                {
                    _drawnScene = _engine.SceneName;
                    _log.Info($"Scene \"{_drawnScene}\" on screen.");
                }
            }
            else _window.Poll();
            // What the first screens did not need comes in the first turn that shows nothing new
            // (or the third, whatever it shows): the title is on screen, and so is the menu when
            // the start-up check answers at once.
            if (first && (!plan.Present || ++_turns >= 3))
            {
                _audio.Open();
                if (_assets != null) _window.SetIcon(Path.Combine(_assets, "icon.png"), _log);
                var unshown = Diccionario.TextsOf(_system.Language).All(_fonts.CanShow)
                    ? ""
                    : $" (it cannot show the texts of the player's language, {_system.Language}: they show with question marks)";
                _log.Info($"Windstack window open: {_window.Width}×{_window.Height}, font {_fonts.Name}{unshown}, {(_audio.Ready ? "with" : "without")} sound, mouse buttons {_window.ButtonSource}, frames shown as {_window.PresentSource}.");
                _fonts.Ahead(Diccionario.TextsOf(_system.Language));
                first = false;
            }
            else if (!first)
            {
                _fonts.StepAhead();
                _resources.StepPrepare();
            }
            _window.WaitUntil(plan.WaitUntil, plan.MovedUntil, _audio.Pump);
        }
        _log.Info(_system.StopSignal is { } signal ? $"Stopping on {signal}." : "Stopping.");
        _engine.End();
    }

    /// <summary>
    /// Hands what the game and the driver let go back to the system: when a window has come over
    /// the table (the menu, a game's result), play stands, and the solver's tables and the
    /// drawing's buffers go, so a session of many games holds what one game holds; before the
    /// first table, what start-up read goes.
    /// </summary>
    private static void GiveBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>
    /// The table as last drawn with the overlay over it: only inside the parts, when they are
    /// given and the window can show parts by themselves, or else the whole window.
    /// </summary>
    private void Present(IReadOnlyList<ScreenPart>? parts) => _overlay.Present(overlay =>
    {
        int width = _engine.Screen.Width, height = _engine.Screen.Height;
        if (parts != null && _window.ShowsParts)
        {
            // After a swap the back buffer holds nothing certain: it gets the whole picture once more.
            if (_window.BackBufferKept)
                foreach (var p in parts)
                {
                    _canvas.BeginFrame(width, height, p);
                    overlay.Replay(_canvas, new RectF(p.X, p.Y, p.Width, p.Height));
                    _canvas.EndFrame();
                }
            else
            {
                _canvas.BeginFrame(width, height);
                overlay.Replay(_canvas);
                _canvas.EndFrame();
            }
            _window.ShowParts(parts);
        }
        else
        {
            _canvas.BeginFrame(width, height);
            overlay.Replay(_canvas);
            _canvas.EndFrame();
            _window.ShowWhole();
        }
    });

    /// <summary>The whole story of a crash goes to the log file; the player reads one line.</summary>
    public void RecordCrash(Exception e)
    {
        try { _files.LogFile?.Write(true, e.ToString()); }
        catch (IOException) { /* the disk is full: the player still gets the one line */ }
    }

    /// <summary>
    /// Closes everything, in an order the native side needs: the streams stop before the clips
    /// they play are unloaded, and the clips go before the device closes; textures go before the
    /// window. A step that fails is told on standard error and the rest still run: closing never throws.
    /// </summary>
    public void Dispose()
    {
        // The player sees the game go at once; the sounds, pictures and the device are released after.
        Close(_window.Hide);
        Close(_running.Dispose);
        Close(_canvas.Dispose);
        Close(_fonts.Dispose);
        Close(_audio.StopAll);
        Close(_resources.Dispose);
        Close(_audio.Dispose);
        Close(_window.Dispose);
        if (_engine.Clients.Games is IDisposable games) Close(games.Dispose);
        Close(_files.Dispose);
    }

    private static void Close(Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            try { Console.Error.WriteLine($"Windstack could not close cleanly: {e.Message}"); }
            catch (IOException) { /* nowhere left to say it */ }
        }
    }
}
