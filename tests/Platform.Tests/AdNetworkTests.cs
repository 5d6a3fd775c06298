/*
 * Drives the local ad network through a headless host, frame by frame, and checks which events an
 * ad raises, in what order, and what is left on screen. Each test makes its own Rig, which writes
 * the events into one list of words. The calls have an order to keep: create, Register with an
 * owner object, Load, a frame, then Show. Events arrive on a later frame, so the tests step the
 * host before they compare the list.
 */
using System.Numerics;
using Windstack.Platform.Clients;
using Windstack.Platform.Clients.Ads;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Tests;

public class AdNetworkTests
{
    /// <summary>
    /// A placement of the accepted shape: two long numbers joined by an underscore. The last test
    /// lists shapes that are refused.
    /// </summary>
    private const string Placement = "204815723900017_204815723900205";

    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Short running times that the frame counts below rely on. At sixty frames a second, 30
        /// frames are a quarter of the video and half of the interstitial.
        /// </summary>
        public readonly LocalAdNetwork Network = new() { VideoSeconds = 2f, InterstitialSeconds = 1f };
        public readonly List<string> Heard = new();
        public readonly GameObject Owner;

        /// <summary>
        /// Set here and not in a field initialiser, because it needs Host, and an initialiser
        /// cannot use another instance field.
        /// </summary>
        public Rig() => Owner = new GameObject(Host.Engine, "Owner");

        /// <summary>
        /// Adds one word to Heard per event and returns the same ad in its own type, so creation
        /// and listening fit in one expression. The two reward events exist on rewarded videos
        /// alone. Call it once per ad, or each word is written twice.
        /// </summary>
        public T Listen<T>(T ad) where T : IAd
        {
            ad.Loaded += () => Heard.Add("loaded");
            ad.LoadFailed += e => Heard.Add("failed: " + e);
            ad.Impression += () => Heard.Add("impression");
            ad.Clicked += () => Heard.Add("clicked");
            ad.Closed += () => Heard.Add("closed");
            ad.ActivityDestroyed += () => Heard.Add("ended");
            if (ad is IRewardedVideoAd video)
            {
                video.RewardConfirmed += () => Heard.Add("confirmed");
                video.RewardNotConfirmed += () => Heard.Add("not confirmed");
            }
            return ad;
        }

        /// <summary>
        /// Taps the middle of the control and steps one frame, so the tap has been handled when
        /// this returns. The tap goes to a place on the screen, so a control lying on top receives
        /// it instead.
        /// </summary>
        public void Click(Control control)
        {
            var r = control.ScreenRect;
            Host.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            Host.Step();
        }
    }

    [Fact]
    public void Events_come_on_a_later_frame_through_the_registered_object_in_the_order_a_player_makes_them()
    {
        var rig = new Rig();
        var ad = rig.Listen(rig.Network.CreateRewardedVideo(Placement));
        ad.Register(rig.Owner);

        ad.Load();
        // Nothing is raised inside Load itself; the event waits for the next frame.
        Assert.Empty(rig.Heard);
        rig.Host.Step();
        ad.Show();
        rig.Host.Step();
        var screen = rig.Network.Showing!;
        rig.Click(screen.CardButton!);
        rig.Host.Step(30);
        // About 30 of the video's 120 frames have passed, which is 0.25; the range leaves room for
        // the few frames spent on clicks.
        Assert.InRange(screen.Progress, 0.2f, 0.4f);
        rig.Click(screen.CloseButton!);
        rig.Host.Step();

        // Closing early brings "not confirmed" before "closed", so a game learns about the reward
        // before the ad reports that it has gone.
        Assert.Equal(new[] { "loaded", "impression", "clicked", "not confirmed", "closed", "ended" }, rig.Heard);
        Assert.Null(rig.Network.Showing);
        Assert.DoesNotContain(rig.Host.Engine.AllObjects(), o => o.Name == "AdScreen");
    }

    [Fact]
    public void A_video_watched_to_the_end_is_vouched_for_and_an_interstitial_times_out_by_itself()
    {
        var rig = new Rig();
        var video = rig.Listen(rig.Network.CreateRewardedVideo(Placement));
        video.Register(rig.Owner);
        video.Load();
        rig.Host.Step();
        video.Show();
        // Gives up after 300 frames, five seconds for a video of two, so an ad that does not end
        // fails the test instead of hanging it.
        Assert.True(rig.Host.StepUntil(() => rig.Network.Showing == null, 60 * 5));
        // One more frame, so that the events raised by the ending are delivered before the list is
        // compared.
        rig.Host.Step();
        Assert.Equal(new[] { "loaded", "impression", "confirmed", "closed", "ended" }, rig.Heard);

        rig.Heard.Clear();
        var interstitial = rig.Listen(rig.Network.CreateInterstitial(Placement));
        interstitial.Register(rig.Owner);
        interstitial.Load();
        rig.Host.Step();
        interstitial.Show();
        // Half of the interstitial's one second: it must still be up here, which shows that it
        // ends by its time and not at once.
        rig.Host.Step(30);
        Assert.NotNull(rig.Network.Showing);
        Assert.True(rig.Host.StepUntil(() => rig.Network.Showing == null, 60 * 5));
        rig.Host.Step();
        Assert.Equal(new[] { "loaded", "impression", "closed", "ended" }, rig.Heard);
    }

    [Fact]
    public void Scaled_time_stands_while_an_ad_is_up_and_the_ad_runs_on_real_time()
    {
        var rig = new Rig();
        var ad = rig.Listen(rig.Network.CreateInterstitial(Placement));
        ad.Register(rig.Owner);
        ad.Load();
        rig.Host.Step();
        ad.Show();
        rig.Host.Step();
        // Both the scale and the frame's delta are zero, yet the ad below still runs out, so it
        // cannot be counting scaled time.
        Assert.Equal(0f, rig.Host.Engine.Time.Scale);
        Assert.Equal(0f, rig.Host.Engine.Time.Delta);

        Assert.True(rig.Host.StepUntil(() => rig.Network.Showing == null, 60 * 5));
        Assert.Equal(1f, rig.Host.Engine.Time.Scale);
    }

    [Fact]
    public void No_fill_fails_the_load_and_a_show_before_a_load_is_refused()
    {
        var rig = new Rig();
        rig.Network.Fills = false;
        var ad = rig.Listen(rig.Network.CreateInterstitial(Placement));
        ad.Register(rig.Owner);

        ad.Load();
        rig.Host.Step();

        Assert.Equal(new[] { $"failed: No ad to show for placement {Placement}." }, rig.Heard);
        // The failed load was told as an event, but showing without a loaded ad throws at the
        // call.
        Assert.Throws<InvalidOperationException>(ad.Show);
        Assert.Null(rig.Network.Showing);
    }

    [Fact]
    public void An_ad_must_be_registered_before_it_loads_and_stops_speaking_once_its_object_is_gone()
    {
        var rig = new Rig();
        var ad = rig.Listen(rig.Network.CreateInterstitial(Placement));
        Assert.Throws<InvalidOperationException>(ad.Load);

        ad.Register(rig.Owner);
        ad.Load();
        // Destroyed between Load and the frame that would deliver "loaded", so the pending event
        // has no object left to come through.
        rig.Owner.Destroy();
        rig.Host.Step();

        Assert.Empty(rig.Heard);
    }

    [Fact]
    public void Ending_the_activity_or_disposing_a_shown_ad_takes_its_screen_away_without_a_close()
    {
        // Two ways to end an ad from outside, each with a fresh Rig so that the words of one do
        // not mix with the other's.
        foreach (var end in new Action<LocalAdNetwork, IAd>[] { (n, _) => n.EndActivity(), (_, a) => a.Dispose() })
        {
            var rig = new Rig();
            var ad = rig.Listen(rig.Network.CreateRewardedVideo(Placement));
            ad.Register(rig.Owner);
            ad.Load();
            rig.Host.Step();
            ad.Show();
            rig.Host.Step();

            end(rig.Network, ad);
            rig.Host.Step();

            // No "closed" and no word on the reward: those belong to a player closing the ad or
            // watching it to the end.
            Assert.Equal(new[] { "loaded", "impression", "ended" }, rig.Heard);
            Assert.Null(rig.Network.Showing);
        }
    }

    [Fact]
    public void The_ad_covers_the_whole_window_above_everything_made_before_it()
    {
        var rig = new Rig();
        var under = new GameObject(rig.Host.Engine, "Under").AddComponent<Button>();
        var pressed = 0;
        under.AddListener(() => pressed++);
        var ad = rig.Network.CreateInterstitial(Placement);
        ad.Register(rig.Owner);
        ad.Load();
        rig.Host.Step();
        ad.Show();
        rig.Host.Step();

        // Aims at the button's middle, but the ad lies over it and takes the tap; the ad also
        // stays up, so a tap there does not dismiss it.
        rig.Click(under);

        Assert.Equal(0, pressed);
        Assert.NotNull(rig.Network.Showing);
    }

    [Theory]
    [InlineData("123_456")]
    [InlineData("204815723900017-204815723900205")]
    [InlineData("")]
    public void Placements_of_another_shape_are_refused(string placement)
    {
        var network = new LocalAdNetwork();
        Assert.Throws<ArgumentException>(() => network.CreateInterstitial(placement));
        Assert.Throws<ArgumentException>(() => network.CreateRewardedVideo(placement));
    }
}
