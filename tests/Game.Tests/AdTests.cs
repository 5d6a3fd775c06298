/*
 * Plays the game headless and checks the rewarded video, the interstitial and the More Games
 * window, from the call, click or key down to the counters, windows and log lines that result.
 * Each test builds its own PlayTable, whose LocalAdNetwork shows an ad as a screen and reports
 * back as the host steps frames. That makes the steps part of the test: a check made a frame too
 * early sees the state before the callback. Watch drives the rewarded video, while
 * PlayedToTheResult brings a game to its result screen for the tests of the interstitial. The log
 * is read as whole lines, because several outcomes differ in nothing else the tests can see.
 */
using System.Numerics;
using Windstack.Platform.Clients;
using Windstack.Platform.Clients.Ads;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

using Assets.Scripts;

public class AdTests
{
    /// <summary>
    /// One text for two places: the rewarded video writes it to the log, the interstitial puts it
    /// in its status label.
    /// </summary>
    private const string NotLoaded = "Ad not loaded. Click load to request an ad.";

    /// <summary>
    /// The cast holds because tests that pass their own network also pass a LocalAdNetwork; another
    /// kind would throw here.
    /// </summary>
    private static LocalAdNetwork Network(PlayTable table) => (LocalAdNetwork)table.Engine.Clients.Ads;

    /// <summary>
    /// Compares whole lines including the "I " prefix, so a line with more text after it is not
    /// counted. Tests of load failures use StartsWith for that reason.
    /// </summary>
    private static int Count(PlayTable table, string line) => table.Host.Logged.Lines.Count(l => l == "I " + line);

    private static bool Logged(PlayTable table, string line) => Count(table, line) > 0;

    /// <summary>A counter's badge, read whether the HUD shows or not.</summary>
    private static string Badge(PlayTable table, string name) => Controls.LabelOf(table.Game.HUD!.FindChild(name)!)!.Text;

    /// <summary>
    /// Half the size is added to the corner: a control at X 100 with a width of 40 is hit at 120.
    /// </summary>
    private static Vector2 Middle(Control c) => new(c.ScreenRect.X + c.ScreenRect.Width / 2, c.ScreenRect.Y + c.ScreenRect.Height / 2);

    /// <summary>A click where the control is on screen, as the player's would land.</summary>
    private static void ClickOn(PlayTable table, Control control)
    {
        table.Host.Tap(Middle(control));
        // Without this frame the caller would look before the tap had taken effect.
        table.Host.Step();
    }

    /// <summary>Shows the loaded video and watches it to its end, or closes it at once.</summary>
    private static void Watch(PlayTable table, bool toTheEnd)
    {
        var network = Network(table);
        // Calls the game directly and not through the window's button, so it works whether or not
        // the video window is open. It needs a loaded ad; otherwise nothing comes on screen and
        // the throw below ends the test.
        table.Game.ShowRewardedVideo();
        table.Host.Step();
        var screen = network.Showing ?? throw new InvalidOperationException("No video came on screen.");
        Assert.True(screen.IsVideo);
        // At most 1200 steps, so a video that does not end fails the test and does not hang it.
        if (toTheEnd) Assert.True(table.Host.StepUntil(() => network.Showing == null, 60 * 20), "The video never ended.");
        else ClickOn(table, screen.CloseButton!);
        // The callbacks come in the frame after the close, the reward routine in the one after.
        table.Host.Step(3);
    }

    /// <summary>
    /// The undo counter has precedence: with both at 0, undo goes to 2 and the clue stays at 0. The
    /// clue is refilled when it is at 0 and undo is not, as in the second row. With neither at 0
    /// nothing is refilled and the window stays open, which is the last row.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Rewards => new()
    {
        // undo before, clue before → undo after, clue after, window hidden
        { 0, 0, 2, 0, true },
        { 1, 0, 1, 2, true },
        { 0, 1, 2, 1, true },
        { 1, 1, 1, 1, false },
    };

    /// <summary>
    /// Runs one whole round: an empty counter opens the window, the video is watched, the counter
    /// is refilled, the old ad is released and the next one is loaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_watched_video_refills_the_undo_counter_first_then_the_clue_and_a_new_video_is_asked_for(
        int undo, int clue, int undoAfter, int clueAfter, bool hidden)
    {
        var table = new PlayTable();
        // The table comes with a video already loaded; Watch depends on it.
        Assert.True(table.Game.isLoaded);
        table.Game.undoS = undo;
        table.Game.clueS = clue;
        // Asking for an undo or a clue at 0 is what opens the window. In the row where both
        // counters are at 1 neither call would open it, so it is switched on by hand.
        if (undo == 0) table.Game.Undo();
        else if (clue == 0) table.Game.BlinkRandomPair();
        else table.Game.videoWindow!.SetActive(true);
        table.Host.Step();
        Assert.True(table.Game.videoWindow!.ActiveSelf);
        // Kept because the game puts a new ad in this field after the reward, and the old one must
        // still be checked for disposal.
        var first = table.Game.rewardedVideoAd;

        Watch(table, toTheEnd: true);

        Assert.Equal(undoAfter, table.Game.undoS);
        Assert.Equal(clueAfter, table.Game.clueS);
        // The badge is checked for the counter that was refilled; the row without a refill has
        // none to check.
        if (undo == 0) Assert.Equal("2", Badge(table, "Undos"));
        else if (clue == 0) Assert.Equal("2", Badge(table, "Clues"));
        Assert.Equal(!hidden, table.Game.videoWindow.ActiveSelf);
        // The flag is down again after the reward routine has run, so the same video cannot be
        // rewarded twice.
        Assert.False(table.Game.reward);
        Assert.True(Logged(table, "Rewarded video ad did close."));
        Assert.False(Logged(table, "Rewarded video ad not validated, or no response from server"));
        // The screen's end after the close is no early leave.
        Assert.False(Logged(table, "Rewarded video activity destroyed without being closed first."));
        // The watched ad is disposed and a different object stands in its place.
        Assert.True(((LocalAd)first!).IsDisposed);
        Assert.NotSame(first, table.Game.rewardedVideoAd);
        // One line from the load at the start and one from the load after the reward.
        Assert.Equal(2, Count(table, "RewardedVideo ad loaded."));
        Assert.True(table.Game.isLoaded);
    }

    /// <summary>
    /// The reward hangs on the close, not on reaching the end: closing at once adds the line about
    /// missing validation, yet undo still goes from 0 to 2 and the window closes.
    /// </summary>
    [Fact]
    public void A_video_closed_early_is_not_vouched_for_and_still_rewards()
    {
        var table = new PlayTable();
        table.Game.undoS = 0;
        table.Game.Undo();

        Watch(table, toTheEnd: false);

        Assert.True(Logged(table, "Rewarded video ad not validated, or no response from server"));
        Assert.Equal(2, table.Game.undoS);
        Assert.Equal("2", Badge(table, "Undos"));
        Assert.False(table.Game.videoWindow!.ActiveSelf);
    }

    /// <summary>
    /// Compares the clock around a stretch of 120 frames under the video, then checks that it runs
    /// again after the close.
    /// </summary>
    [Fact]
    public void The_clock_of_play_stands_while_the_video_covers_the_table()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        table.Host.Step(60);
        table.Game.ShowRewardedVideo();
        table.Host.Step();
        // Read after the frame that brings the video up, so time played before it is not counted
        // against the pause.
        var before = table.Game.GameTimer;

        table.Host.Step(120);
        // Exact equality is meant: the clock must not move at all, not merely slow down.
        Assert.Equal(before, table.Game.GameTimer);

        ClickOn(table, Network(table).Showing!.CloseButton!);
        table.Host.Step(60);
        Assert.True(table.Game.GameTimer > before);
    }

    /// <summary>
    /// Video and menu are both open here, and the key must act on the video alone. The quit flag
    /// and the menu are checked for that, the undo counter for the reward that a close brings.
    /// </summary>
    [Fact]
    public void Escape_over_a_video_in_the_menu_closes_the_video_rewards_and_quits_nothing()
    {
        var table = new PlayTable();
        table.Game.undoS = 0;
        table.Game.Undo();
        table.Game.ShowRewardedVideo();
        table.Host.Step();
        Assert.NotNull(Network(table).Showing);

        table.Host.PressKey(Key.Escape);
        // The same four frames a clicked close gets, one in ClickOn and three in Watch, so that
        // the callbacks and then the reward routine have run.
        table.Host.Step(4);

        Assert.Null(Network(table).Showing);
        Assert.Equal(2, table.Game.undoS);
        Assert.False(table.Host.System.QuitRequested);
        Assert.True(table.Menu.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The same rule for a plain window: one press closes the window on top and goes no further to
    /// the menu beneath.
    /// </summary>
    [Fact]
    public void Escape_closes_the_more_games_window_and_leaves_the_menu_open()
    {
        var table = new PlayTable();
        ClickOn(table, table.Engine.Find("ButtonMoreGames")!.GetComponent<Button>()!);
        var window = table.Engine.Find("MoreGamesWindow")!;

        table.Host.PressKey(Key.Escape);
        table.Host.Step(2);

        Assert.False(window.ActiveSelf);
        Assert.False(table.Host.System.QuitRequested);
        Assert.True(table.Menu.GameObject.ActiveSelf);
    }

    /// <summary>
    /// No frame passes between the two calls, so the first must use up the loaded ad at once. The
    /// second then finds none and leaves one log line, with one screen and one impression in all.
    /// </summary>
    [Fact]
    public void Two_shows_after_one_load_show_one_video_and_log_the_second()
    {
        var table = new PlayTable();
        table.Game.ShowRewardedVideo();
        table.Game.ShowRewardedVideo();
        table.Host.Step();

        Assert.NotNull(Network(table).Showing);
        Assert.Single(table.Engine.AllObjects(), o => o.Name == "AdScreen");
        Assert.Equal(1, Count(table, NotLoaded));
        Assert.Equal(1, Count(table, "RewardedVideo ad logged impression."));
    }

    /// <summary>
    /// With Fills off the load at the start fails. The two shows must add two "not loaded" lines
    /// and no second failure line, which would betray a new load.
    /// </summary>
    [Fact]
    public void A_video_that_finds_no_ad_is_never_loaded_again_and_every_show_only_logs()
    {
        var table = new PlayTable(ads: new LocalAdNetwork { Fills = false });
        Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("I RewardedVideo ad failed to load with error: No ad"));

        table.Game.undoS = 0;
        table.Game.Undo();
        table.Game.ShowRewardedVideo();
        // Thirty frames leave room for a retry to show itself before the second call.
        table.Host.Step(30);
        table.Game.ShowRewardedVideo();
        table.Host.Step();

        Assert.Equal(2, Count(table, NotLoaded));
        Assert.Null(Network(table).Showing);
        Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("I RewardedVideo ad failed"));
        Assert.Equal(0, table.Game.undoS);
        // No reward came, so the window the empty counter opened is still up.
        Assert.True(table.Game.videoWindow!.ActiveSelf);
    }

    /// <summary>
    /// EndActivity takes the screen away without a close, which leads to other callbacks than the
    /// close button. No reward is given, and since the new load belongs to the reward, the old ad
    /// object stays in place.
    /// </summary>
    [Fact]
    public void A_video_whose_screen_ends_without_a_close_gives_no_reward_and_asks_for_no_new_video()
    {
        var table = new PlayTable();
        table.Game.undoS = 0;
        table.Game.Undo();
        table.Game.ShowRewardedVideo();
        table.Host.Step();
        var ad = table.Game.rewardedVideoAd;

        Network(table).EndActivity();
        table.Host.Step(5);

        var lines = table.Host.Logged.Lines.ToList();
        // IndexOf gives -1 when the line is missing, so that is ruled out before the next line is
        // read by index.
        var at = lines.IndexOf("I Rewarded video activity destroyed without being closed first.");
        Assert.True(at >= 0);
        // The two lines must be neighbours, with nothing logged between them.
        Assert.Equal("I Game should resume. User should not get a reward.", lines[at + 1]);
        Assert.Equal(0, table.Game.undoS);
        Assert.False(table.Game.reward);
        Assert.Same(ad, table.Game.rewardedVideoAd);
        Assert.Equal(1, Count(table, "RewardedVideo ad loaded."));
        Assert.False(Logged(table, "Rewarded video ad did close."));
        Assert.True(table.Game.videoWindow!.ActiveSelf);
    }

    /// <summary>
    /// Goes through both buttons on one table: watching refills undo to 2 and closes the window,
    /// closing it leaves undo at 0 and shows no video.
    /// </summary>
    [Fact]
    public void The_video_windows_buttons_play_the_video_or_close_without_one()
    {
        var table = new PlayTable();
        table.Game.undoS = 0;
        table.Game.Undo();
        table.Host.Step();
        var window = table.Game.videoWindow!;

        ClickOn(table, window.FindChild("ButtonWatchVideo")!.GetComponent<Button>()!);
        var screen = Network(table).Showing;
        Assert.NotNull(screen);
        ClickOn(table, screen.CloseButton!);
        table.Host.Step(3);
        Assert.Equal(2, table.Game.undoS);
        Assert.False(window.ActiveSelf);

        // The counter is emptied again because the first half refilled it; at 2 this Undo would
        // not open the window.
        table.Game.undoS = 0;
        table.Game.Undo();
        table.Host.Step();
        ClickOn(table, window.FindChild("ButtonVideoClose")!.GetComponent<Button>()!);
        Assert.False(window.ActiveSelf);
        Assert.Null(Network(table).Showing);
        Assert.Equal(0, table.Game.undoS);
    }

    private static Ads AdsOf(PlayTable table) => table.Engine.Find("Ads")!.GetComponent<Ads>()!;

    /// <summary>
    /// Follows one interstitial from load to disposal. The first request uses up the loaded ad, so
    /// the second can do no more than change the status label.
    /// </summary>
    [Fact]
    public void Two_requests_after_one_load_show_the_interstitial_once_and_then_say_it_is_not_loaded()
    {
        var table = new PlayTable();
        var ads = AdsOf(table);
        ads.LoadAdZT();
        // Right after the call adLoaded is already set while isLoaded is not: the answer of the
        // network comes with a later frame.
        Assert.True(ads.adLoaded);
        Assert.False(ads.isLoaded);
        table.Host.Step();
        Assert.True(Logged(table, "interstitialZT ad loaded."));

        ads.RequestAd();
        // The label is read before any frame runs, so RequestAd itself must have set it.
        Assert.Equal("", ads.statusLabel!.Text);
        ads.RequestAd();
        Assert.Equal(NotLoaded, ads.statusLabel.Text);
        table.Host.Step();
        var screen = Network(table).Showing;
        Assert.NotNull(screen);
        Assert.False(screen.IsVideo);
        Assert.True(Logged(table, "interstitialZT ad logged impression."));

        ClickOn(table, screen.CloseButton!);
        table.Host.Step();
        Assert.True(Logged(table, "interstitialZT ad did close."));
        Assert.True(ads.didClose);
        Assert.True(((LocalAd)ads.interstitialZT!).IsDisposed);
        // The screen also ends after a proper close, and that end must not be reported as an early
        // one.
        Assert.False(Logged(table, "interstitialZT activity destroyed without being closed first."));
    }

    /// <summary>
    /// Puts bounds on its stay: it is still there after 180 steps and must be gone within 600 more,
    /// with no click.
    /// </summary>
    [Fact]
    public void An_interstitial_stays_a_few_seconds_and_closes_by_itself()
    {
        var table = new PlayTable();
        var ads = AdsOf(table);
        ads.LoadAdZT();
        table.Host.Step();
        ads.RequestAd();
        table.Host.Step(60 * 3);
        Assert.NotNull(Network(table).Showing);

        Assert.True(table.Host.StepUntil(() => Network(table).Showing == null, 60 * 10));
        // The callback of the close comes a frame after the screen is gone.
        table.Host.Step();
        Assert.True(Logged(table, "interstitialZT ad did close."));
    }

    /// <summary>
    /// The interstitial's counterpart of the video test: the unclosed end is logged, followed
    /// directly by the resume line, and didClose stays false.
    /// </summary>
    [Fact]
    public void An_interstitial_whose_screen_ends_unclosed_says_so_in_two_lines()
    {
        var table = new PlayTable();
        var ads = AdsOf(table);
        ads.LoadAdZT();
        table.Host.Step();
        ads.RequestAd();
        table.Host.Step();

        Network(table).EndActivity();
        table.Host.Step();

        var lines = table.Host.Logged.Lines.ToList();
        var at = lines.IndexOf("I interstitialZT activity destroyed without being closed first.");
        Assert.True(at >= 0);
        Assert.Equal("I Game should resume.", lines[at + 1]);
        Assert.False(ads.didClose);
    }

    /// <summary>
    /// The failure is logged once with its reason, and a later request ends at the status label
    /// without a screen.
    /// </summary>
    [Fact]
    public void An_interstitial_that_finds_no_ad_logs_why_and_shows_nothing()
    {
        var table = new PlayTable(ads: new LocalAdNetwork { Fills = false });
        var ads = AdsOf(table);
        ads.LoadAdZT();
        table.Host.Step(3);

        Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("I interstitialZT ad failed to load with error: No ad"));
        ads.RequestAd();
        Assert.Equal(NotLoaded, ads.statusLabel!.Text);
        Assert.Null(Network(table).Showing);
    }

    /// <summary>A game started from the menu and played to its end by automatic play, its result on screen.</summary>
    private static PlayTable PlayedToTheResult()
    {
        var table = new PlayTable();
        var network = Network(table);
        table.Host.Click(table.Menu.ButtonNewGame!);
        table.Host.Step(2);
        table.Host.Click(table.Menu.ButtonNewGameStart!);
        table.Host.Step();
        // The deal takes many frames; up to 2000 are allowed before the game counts as begun.
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 2000));
        // Callers rely on an interstitial being ready at this point; without it they could not
        // tell "not shown yet" from "nothing to show".
        Assert.True(AdsOf(table).isLoaded);

        table.Game.PlayGameCheat();
        // Waits for an ad as well as for the result, so an interstitial that comes too soon ends
        // the wait and fails on the next line.
        Assert.True(table.Host.StepUntil(() => network.Showing != null || table.Result.GameObject.ActiveSelf, 60 * 60));
        Assert.Null(network.Showing);
        // Thirty more frames catch an ad that would come late over the result.
        table.Host.Step(30);
        Assert.Null(network.Showing);
        return table;
    }

    /// <summary>
    /// Holds the key for one whole frame and lets it go for another, two frames in all, so code
    /// that looks at the key during a frame sees both states.
    /// </summary>
    private static void PressKey(PlayTable table, Key key)
    {
        table.Host.Hold(key);
        table.Host.Step();
        table.Host.Release(key);
        table.Host.Step();
    }

    /// <summary>
    /// Both ways out of the result, the button and Escape, must lead through the same order: result
    /// gone, interstitial alone on top, then the menu with its new game window.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_result_shows_the_interstitial_first_and_alone_and_the_new_game_window_after_it(bool escape)
    {
        var table = PlayedToTheResult();
        var network = Network(table);
        if (escape) PressKey(table, Key.Escape);
        else ClickOn(table, table.Result.ButtonNewGame!);
        table.Host.Step();

        var screen = network.Showing;
        Assert.NotNull(screen);
        Assert.False(screen.IsVideo);
        Assert.Same(screen.GetComponent<Window>(), Window.Top(table.Engine));
        // Neither the menu nor the result may be active beneath the ad; the menu waits for the
        // close.
        Assert.False(table.Menu.GameObject.ActiveSelf);
        Assert.False(table.Result.GameObject.ActiveSelf);
        // While it runs, nothing opens over it: the key sheet goes beneath.
        PressKey(table, Key.F1);
        Assert.True(table.Engine.Find("KeySheet") != null);
        Assert.Same(screen.GetComponent<Window>(), Window.Top(table.Engine));
        // Pressed again so that the key sheet does not stand in the way of the last check, which
        // wants the menu on top.
        PressKey(table, Key.F1);

        ClickOn(table, screen.CloseButton!);
        table.Host.Step(3);
        Assert.Null(network.Showing);
        Assert.True(table.Menu.GameObject.ActiveSelf);
        Assert.True(table.Menu.NewGame);
        Assert.True(table.Menu.GetComponent<Window>()!.IsTop);
    }

    /// <summary>
    /// Turning isLoaded off is enough to skip the ad, even though one was loaded. The menu must
    /// then be up within the frame of the click itself.
    /// </summary>
    [Fact]
    public void Without_an_interstitial_the_new_game_window_follows_the_result_at_once()
    {
        var table = PlayedToTheResult();
        AdsOf(table).isLoaded = false;
        ClickOn(table, table.Result.ButtonNewGame!);
        Assert.Null(Network(table).Showing);
        Assert.True(table.Menu.GameObject.ActiveSelf);
        Assert.True(table.Menu.NewGame);
    }

    /// <summary>
    /// No frame runs after Destroy, so the release must happen within that call.
    /// </summary>
    [Fact]
    public void The_ads_object_releases_its_interstitial_when_it_is_destroyed()
    {
        var table = new PlayTable();
        var ads = AdsOf(table);
        ads.LoadAdZT();
        var ad = (LocalAd)ads.interstitialZT!;

        ads.GameObject.Destroy();

        Assert.True(ad.IsDisposed);
    }

    /// <summary>
    /// The second case shows why the id is escaped: a raw "&amp;" would start a new query parameter
    /// and a raw "#" would cut the address off. They become %26 and %23, and a space becomes %20.
    /// </summary>
    [Theory]
    [InlineData("apps.example.org", "org.windstack.kites", "https://apps.example.org/store/apps/details?id=org.windstack.kites")]
    [InlineData("apps.example.org", "com.example.a b&c=d#e/f?", "https://apps.example.org/store/apps/details?id=com.example.a%20b%26c%3Dd%23e%2Ff%3F")]
    public void A_store_address_carries_the_package_as_its_escaped_id(string host, string package, string expected)
    {
        Assert.Equal(expected, Ads.StoreAddress(host, package));
    }

    [Fact]
    public void The_more_games_window_opens_the_store_page_of_each_other_app_and_Game4_opens_nothing()
    {
        var table = new PlayTable();
        ClickOn(table, table.Engine.Find("ButtonMoreGames")!.GetComponent<Button>()!);
        var window = table.Engine.Find("MoreGamesWindow");
        Assert.NotNull(window);
        Assert.Equal("More Games", Controls.LabelOf(window)!.Text);
        for (var i = 1; i <= 3; i++) ClickOn(table, window.FindChild("ButtonGame" + i)!.GetComponent<Button>()!);

        // The expected list is built in the order of OtherApps, so button 1 must open the first
        // app, button 2 the second and button 3 the third.
        var expected = AdSettings.OtherApps.Select(a => Ads.StoreAddress(AdSettings.StoreHost, a.Package)).ToArray();
        Assert.Equal(expected, table.Host.System.OpenedUrls);
        Assert.All(expected, url => Assert.StartsWith($"https://{AdSettings.StoreHost}/store/apps/details?id=", url));

        // The count stays at the 3 addresses opened by the buttons.
        AdsOf(table).Game4();
        Assert.Equal(3, table.Host.System.OpenedUrls.Count);
        ClickOn(table, window.FindChild("ButtonMoreGamesClose")!.GetComponent<Button>()!);
        Assert.False(window.ActiveSelf);
    }

    [Theory]
    [InlineData("en", "No web browser could be opened")]
    [InlineData("ru", "Не удалось открыть браузер")]
    [InlineData("ca", "No s'ha pogut obrir cap navegador")]
    [InlineData("es", "No se pudo abrir ningún navegador")]
    public void More_games_says_so_when_no_browser_could_be_opened(string language, string notice)
    {
        var table = new PlayTable(language);
        ClickOn(table, table.Engine.Find("ButtonMoreGames")!.GetComponent<Button>()!);
        var window = table.Engine.Find("MoreGamesWindow")!;
        // A local function and not a variable, because the label is read anew after each click.
        string Notice() => window.FindChild("MoreGamesNotice")!.GetComponent<Label>()!.Text;

        // With a browser the address goes and nothing is said.
        ClickOn(table, window.FindChild("ButtonGame1")!.GetComponent<Button>()!);
        table.Host.Step();
        Assert.Single(table.Host.System.OpenedUrls);
        Assert.Equal("", Notice());

        // From here on opening an address fails, and the window must say so in the language of the
        // table.
        table.Host.System.NoBrowser = true;
        ClickOn(table, window.FindChild("ButtonGame2")!.GetComponent<Button>()!);
        table.Host.Step();
        Assert.Equal(notice, Notice());

        // Closed and opened again, the window starts with nothing to say.
        ClickOn(table, window.FindChild("ButtonMoreGamesClose")!.GetComponent<Button>()!);
        ClickOn(table, table.Engine.Find("ButtonMoreGames")!.GetComponent<Button>()!);
        Assert.Equal("", Notice());
    }

    /// <summary>
    /// Guards the settings that go into the build: both placements have the same shape and the same
    /// first 15 digits, which ties them to one app, but they are not the same placement.
    /// </summary>
    [Fact]
    public void The_build_gives_placements_of_one_app_and_three_other_apps()
    {
        Assert.Matches(@"^\d{15}_\d{15}$", AdSettings.InterstitialPlacement);
        Assert.Matches(@"^\d{15}_\d{15}$", AdSettings.RewardedPlacement);
        Assert.Equal(AdSettings.InterstitialPlacement[..15], AdSettings.RewardedPlacement[..15]);
        Assert.NotEqual(AdSettings.InterstitialPlacement, AdSettings.RewardedPlacement);
        Assert.Equal(3, AdSettings.OtherApps.Length);
        Assert.All(AdSettings.OtherApps, a => Assert.False(string.IsNullOrWhiteSpace(a.Name) || string.IsNullOrWhiteSpace(a.Package)));
    }
}
