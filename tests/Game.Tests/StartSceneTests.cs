/*
 * Runs the start-up scene without a window, against social, ad and cloud clients the test chooses,
 * and checks what reaches the log, the preferences and the game scene. StartUp sets the clients,
 * registers the scenes and loads the first one; a test then steps frames, lets ManualCloud answer
 * and steps on until the game is open. An answer passes from the worker through the thread pool
 * into the engine's frame queue and takes effect only in a later Host.Step, so a test waits for
 * the queue before it steps. The wrapped game scene builder notes what start-up had left when it
 * was called.
 */
using Windstack.Platform.Clients;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Services;

namespace Windstack.Game.Tests;

using Assets.Scripts;

/// <summary>A cloud-app client whose answer the test gives, from whichever thread it likes.</summary>
internal sealed class ManualCloud : ICloudApp
{
    /// <summary>
    /// Without RunContinuationsAsynchronously the code awaiting this task could run inside
    /// SetResult, on the worker or the test's own thread. With it that code is queued elsewhere,
    /// which is why setting the answer does not mean it has been handed over yet.
    /// </summary>
    private readonly TaskCompletionSource<DependencyStatus> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Calls { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependencies()
    {
        Calls++;
        // Callers all get the same task, and it stays incomplete until AnswerFromWorker or Fail is
        // called, so a test that calls neither plays a check that never answers.
        return _answer.Task;
    }

    /// <summary>Answers from a thread of its own, as a real client's worker would.</summary>
    public void AnswerFromWorker(DependencyStatus status)
    {
        // SetResult throws on a task that is already complete, and on this bare thread that
        // exception would end the test process. Give one answer per instance.
        var worker = new Thread(() => _answer.SetResult(status));
        worker.Start();
        // Once Join returns the result is set, but the code that awaits it may still be on its way
        // through the thread pool.
        worker.Join();
    }

    /// <summary>
    /// Runs on the calling thread and does not wait, so the test itself calls WaitForHandOver
    /// before it steps.
    /// </summary>
    public void Fail(Exception e) => _answer.SetException(e);
}

/// <summary>The start-up scene with the real game scene behind it, headless, and clients the test chooses.</summary>
internal sealed class StartUp : IDisposable
{
    /// <summary>
    /// Each StartUp has a folder of its own, so tests running in parallel never share a preferences
    /// file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("windstack-start-").FullName;

    public StartUp(ISocialPlatform? social = null, IAdNetwork? ads = null, ICloudApp? cloud = null, bool loadedBefore = false,
        IResources? resources = null)
    {
        if (loadedBefore)
        {
            // A separate Preferences instance writes the key and flushes it before the host is
            // made on the same path, so the host starts from a file that already holds it.
            var before = new Preferences(PrefsFile, new Log());
            before.SetInt("Loaded", 1);
            before.Flush();
        }
        Host = new HeadlessHost(prefsPath: PrefsFile, resources: resources);
        Social = social ?? new LocalSocialPlatform();
        Ads = ads ?? new LocalAdNetwork();
        Cloud = cloud ?? new ManualCloud();
        // The clients have to be in place before LoadSceneNow, because the start-up scene has
        // already called them by the end of its first frame.
        Engine.Clients.Social = Social;
        Engine.Clients.Ads = Ads;
        Engine.Clients.Cloud = Cloud;
        Scenes.Register(Engine);
        // What the game scene finds when it is built.
        Engine.RegisterScene(GameScene.Name, e =>
        {
            // The three notes are taken before GameScene.Build runs, so they show what start-up
            // left behind and not something the game scene did itself.
            GameScenes++;
            LoadedAtGameScene = e.Prefs.HasKey("Loaded");
            HolderAtGameScene = Diccionario.Find(e);
            GameScene.Build(e);
        });
        Engine.LoadSceneNow(Scenes.First);
        // Kept from the first scene so that tests can compare it by reference later and see that
        // the same holder outlives the change of scene.
        Holder = Diccionario.Find(Engine) ?? throw new InvalidOperationException("The start-up scene has no word holder.");
    }

    public string PrefsFile => Path.Combine(_dir, "preferences.json");

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ISocialPlatform Social { get; }

    public IAdNetwork Ads { get; }

    public ICloudApp Cloud { get; }

    /// <summary>
    /// The cast fails if the test passed another ICloudApp, so Answer and Manual are only for tests
    /// that use a ManualCloud.
    /// </summary>
    public ManualCloud Manual => (ManualCloud)Cloud;

    public Diccionario Holder { get; }

    public int GameScenes { get; private set; }

    public bool LoadedAtGameScene { get; private set; }

    public Diccionario? HolderAtGameScene { get; private set; }

    /// <summary>
    /// Filters the log by its "E " prefix each time it is read. Lines with another prefix, such as
    /// "I ", are left out.
    /// </summary>
    public string[] Errors => Host.Logged.Lines.Where(l => l.StartsWith("E ")).ToArray();

    /// <summary>Answers the check from a worker thread and waits until that answer waits for the frame thread.</summary>
    public void Answer(DependencyStatus status)
    {
        Manual.AnswerFromWorker(status);
        // Returns while the answer is still queued and no frame has run since, so a test can first
        // check that nothing has changed and then step.
        WaitForHandOver();
    }

    // The hand-over runs on the thread pool, which a machine busy with parallel tests can keep waiting for seconds.
    public void WaitForHandOver() =>
        Assert.True(SpinWait.SpinUntil(() => !Engine.FrameQueue.IsEmpty, TimeSpan.FromSeconds(60)), "The answer was never handed to the frame thread.");

    /// <summary>
    /// Waits for the Game component as well as the scene name, so callers may use the game at once.
    /// The limit is 30 frames, which also makes a slow change of scene a failure.
    /// </summary>
    public void StepToGame() =>
        Assert.True(Host.StepUntil(() => Engine.SceneName == GameScene.Name && Engine.Find("Game")?.GetComponent<Game>() != null, 30), "The game scene did not open.");

    public void Dispose()
    {
        // The preferences are written in the background: the last write must be done before the folder goes.
        Engine.Prefs.Flush();
        Directory.Delete(_dir, recursive: true);
    }
}

public class StartSceneTests
{
    [Fact]
    public void The_title_is_drawn_in_the_first_frame_with_two_tiles_and_a_moving_progress_row()
    {
        using var start = new StartUp();
        start.Host.Step();

        Assert.Equal(StartScene.Name, start.Engine.SceneName);
        Assert.Contains(start.Host.Gui.Labels, l => l.Text == "Windstack");
        var dots = start.Host.Gui.Discs.Select(d => d.Color).ToArray();
        Assert.Equal(5, dots.Length);
        // Objects with no SpriteRenderer, or with one that has no sprite, drop out here, which
        // leaves just the drawn tiles to count.
        var tiles = start.Engine.ActiveObjects().Select(o => o.GetComponent<SpriteRenderer>()).Where(r => r?.Sprite != null).ToArray();
        Assert.Equal(StartScene.Faces.Length, tiles.Length);
        Assert.NotNull(start.Engine.ActiveObjects().Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c != null));

        start.Host.Step(12);
        // The arrays are compared element by element, so one dot with a new colour after 12 frames
        // is enough to show movement.
        Assert.NotEqual(dots, start.Host.Gui.Discs.Select(d => d.Color).ToArray());
    }

    /// <summary>The asset folder's files, with what was asked of them in order.</summary>
    private sealed class RecordingResources() : FileResources(AssetFolder.Find())
    {
        public List<string> Images { get; } = new();

        public List<string> Clips { get; } = new();

        public override Image LoadImage(string path)
        {
            // Noted before the load itself, so a request counts even if loading the file then
            // fails.
            Images.Add(path);
            return base.LoadImage(path);
        }

        public override AudioClip? LoadClip(string path)
        {
            Clips.Add(path);
            return base.LoadClip(path);
        }
    }

    [Fact]
    public void The_titles_first_picture_waits_only_for_its_own_two_faces_and_the_rest_load_behind_it()
    {
        var resources = new RecordingResources();
        using var start = new StartUp(resources: resources);
        start.Host.Step();
        // Compares order as well as content: after one frame the two faces of the title must be
        // the only images asked for.
        Assert.Equal(StartScene.Faces, resources.Images);
        Assert.Empty(resources.Clips);

        start.Host.Step(20);
        // Duplicates and order are removed on both sides, since a face may be in both lists and
        // the order of loading ahead does not matter here.
        Assert.Equal(StartScene.Faces.Concat(StartScene.GameFaces).Distinct().Order(), resources.Images.Distinct().Order());
        Assert.Empty(resources.Clips);
        start.Answer(DependencyStatus.Available);
        start.StepToGame();
        Assert.NotEmpty(resources.Clips);
    }

    [Fact]
    public void The_faces_load_ahead_while_the_title_waits_and_an_answer_does_not_wait_for_them()
    {
        using var waiting = new StartUp();
        var title = waiting.Engine.Find("Title")!.GetComponent<TitleScreen>()!;
        Assert.Equal(42, title.Preload.Count);
        waiting.Host.Step(20);
        Assert.Equal(42, title.Preloaded);

        using var quick = new StartUp();
        quick.Host.Step();
        // Fetched before the answer, so that its count can still be read after the game scene has
        // taken the title's place.
        var early = quick.Engine.Find("Title")!.GetComponent<TitleScreen>()!;
        quick.Answer(DependencyStatus.Available);
        quick.Host.Step();
        Assert.Equal(GameScene.Name, quick.Engine.SceneName);
        // Shows that the scene really changed with faces still to load. Had they all been loaded
        // by then, the test would prove nothing about waiting.
        Assert.True(early.Preloaded < early.Preload.Count);
    }

    [Fact]
    public void An_available_check_writes_Loaded_on_the_frame_thread_before_the_game_scene_opens()
    {
        using var start = new StartUp();
        start.Host.Step();
        Assert.Equal(1, start.Manual.Calls);

        start.Answer(DependencyStatus.Available);
        // The worker has answered; nothing of it has happened off the frame thread.
        Assert.False(start.Engine.Prefs.HasKey("Loaded"));
        Assert.Equal(StartScene.Name, start.Engine.SceneName);

        // One frame empties the queue, and the key is written during it.
        start.Host.Step();
        Assert.Equal(1, start.Engine.Prefs.GetInt("Loaded"));
        start.StepToGame();

        Assert.True(start.LoadedAtGameScene);
        Assert.Equal(1, start.GameScenes);
        Assert.Same(start.Holder, start.HolderAtGameScene);
        Assert.Same(start.Holder, Diccionario.Find(start.Engine));
        Assert.Empty(start.Errors);
        start.Engine.Prefs.Flush();
        // A fresh Preferences reads the file again, so this proves the value reached the disk and
        // not just the engine's memory. The Flush before it is needed because writing happens in
        // the background.
        Assert.Equal(1, new Preferences(start.PrefsFile, new Log()).GetInt("Loaded"));
    }

    [Theory]
    [InlineData(false, DependencyStatus.ScoresUnavailable)]
    [InlineData(false, DependencyStatus.ServerUnreachable)]
    [InlineData(true, DependencyStatus.DataFolderNotWritable)]
    public void A_failing_check_logs_one_line_opens_the_game_and_leaves_Loaded_as_it_was(bool loadedBefore, DependencyStatus status)
    {
        using var start = new StartUp(loadedBefore: loadedBefore);
        start.Host.Step();

        start.Answer(status);
        start.StepToGame();

        Assert.Equal(new[] { $"E Could not resolve all Cirrel dependencies: {status}" }, start.Errors);
        // With loadedBefore false the key must still be missing; with true it must still be there,
        // and the next line checks that it kept its 1.
        Assert.Equal(loadedBefore, start.Engine.Prefs.HasKey("Loaded"));
        if (loadedBefore) Assert.Equal(1, start.Engine.Prefs.GetInt("Loaded"));
        Assert.Equal(1, start.GameScenes);
        Assert.Same(start.Holder, Diccionario.Find(start.Engine));
    }

    [Fact]
    public void A_check_that_fails_outright_still_opens_the_game()
    {
        using var start = new StartUp();
        start.Host.Step();

        start.Manual.Fail(new IOException("disk gone"));
        start.WaitForHandOver();
        start.StepToGame();

        // For a faulted task the exception's message stands where a status would, here "disk
        // gone".
        Assert.Equal(new[] { "E Could not resolve all Cirrel dependencies: disk gone" }, start.Errors);
        Assert.False(start.Engine.Prefs.HasKey("Loaded"));
    }

    [Fact]
    public void An_initialised_social_platform_only_hears_of_the_activation()
    {
        var social = new LocalSocialPlatform(initialized: true);
        using var start = new StartUp(social);
        start.Host.Step();

        Assert.Equal(0, social.InitCalls);
        Assert.Equal(1, social.Activations);
        Assert.True(((LocalAdNetwork)start.Ads).IsInitialized);
        Assert.Equal(1, start.Manual.Calls);
    }

    [Fact]
    public void A_new_social_platform_is_initialised_and_its_callback_reports_the_activation()
    {
        var social = new LocalSocialPlatform();
        using var start = new StartUp(social);
        start.Host.Step();

        Assert.Equal(1, social.InitCalls);
        Assert.True(social.IsInitialized);
        // One activation in total: it comes through the initialisation callback and is not
        // reported a second time.
        Assert.Equal(1, social.Activations);
    }

    [Fact]
    public void A_social_platform_that_declines_is_logged_and_start_up_goes_on()
    {
        var social = new LocalSocialPlatform(SocialFailure.Declines);
        using var start = new StartUp(social);
        start.Host.Step();

        // A refusal is logged with the "I " prefix, not as an error, and the cloud check is still
        // made.
        Assert.Contains("I Failed to Initialize the Zolt SDK", start.Host.Logged.Lines);
        Assert.Equal(0, social.Activations);
        Assert.Equal(1, start.Manual.Calls);
        start.Answer(DependencyStatus.Available);
        start.StepToGame();
        Assert.True(start.LoadedAtGameScene);
    }

    [Fact]
    public void The_social_platforms_window_stops_scaled_time_until_it_gives_the_screen_back()
    {
        var social = new LocalSocialPlatform();
        using var start = new StartUp(social);
        start.Host.Step();
        start.Answer(DependencyStatus.Available);
        start.StepToGame();

        social.OpenWindow();
        start.Host.Step();
        Assert.Equal(0f, start.Engine.Time.Scale);
        // Frames go on being stepped while the window is open, but each has a scaled length of
        // zero, so whatever moves by Delta stands still.
        Assert.Equal(0f, start.Engine.Time.Delta);

        social.CloseWindow();
        start.Host.Step();
        Assert.Equal(1f, start.Engine.Time.Scale);
        Assert.True(start.Engine.Time.Delta > 0f);
    }

    public static TheoryData<string> Throwing => new() { "social", "ads", "cloud" };

    [Theory]
    [MemberData(nameof(Throwing))]
    public void A_client_that_throws_at_start_up_is_logged_and_the_game_opens_without_its_check(string which)
    {
        // Held in a local because start.Manual would fail its cast in the "cloud" case. There this
        // object is not handed over and its count stays 0.
        var cloud = new ManualCloud();
        using var start = new StartUp(
            social: which == "social" ? new LocalSocialPlatform(SocialFailure.Throws) : null,
            ads: which == "ads" ? new LocalAdNetwork(failsToStart: true) : null,
            cloud: which == "cloud" ? new ThrowingCloud() : cloud);

        // No answer is given first: after a client has thrown, the game must open without one.
        start.StepToGame();

        Assert.Single(start.Errors, e => e.StartsWith("E The platform clients did not start"));
        Assert.Equal(0, cloud.Calls);
        Assert.False(start.Engine.Prefs.HasKey("Loaded"));
        Assert.Same(start.Holder, Diccionario.Find(start.Engine));
    }

    [Fact]
    public void A_check_that_never_answers_gives_way_to_the_game_and_a_late_answer_opens_nothing_again()
    {
        using var start = new StartUp();
        // At 60 frames a second this stops ten frames short of the title's patience, and the 20
        // frames below end ten frames past it.
        start.Host.Step((int)(TitleScreen.PatienceSeconds * 60) - 10);
        Assert.Equal(StartScene.Name, start.Engine.SceneName);

        start.Host.Step(20);
        Assert.Equal(GameScene.Name, start.Engine.SceneName);
        Assert.Single(start.Errors, e => e.Contains("no answer"));
        var game = start.Engine.Find("Game")?.GetComponent<Game>();
        Assert.NotNull(game);

        start.Answer(DependencyStatus.Available);
        start.Host.Step(3);
        Assert.Equal(1, start.GameScenes);
        Assert.Same(game, start.Engine.Find("Game")?.GetComponent<Game>());
        // The late answer still has its effect on the preferences; only the opening of the scene
        // is not repeated.
        Assert.Equal(1, start.Engine.Prefs.GetInt("Loaded"));
    }

    private sealed class ThrowingCloud : ICloudApp
    {
        /// <summary>
        /// Throws from the call itself instead of returning a faulted task, so it counts as a
        /// client that did not start, unlike ManualCloud.Fail.
        /// </summary>
        public Task<DependencyStatus> CheckAndFixDependencies() => throw new InvalidOperationException("no cloud here");
    }
}
