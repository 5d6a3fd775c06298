/*
 * Runs rewarded videos in a cycle. LoadRewarded creates an ad and hooks up its events,
 * ShowRewardedVideo shows it once it has loaded, and its Closed event starts DoReward, which asks
 * the rules for a refill and calls LoadRewarded again. The event handlers and the routine share
 * the flags isLoaded, didClose and reward, so LoadRewarded has to run before anything can be
 * shown.
 */
using System.Collections;
using Windstack.Platform.Clients;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The rewarded video: one is loaded when the controller wakes, and watching it refills a spent counter.</summary>
public partial class Game
{
    public bool isLoaded;

    /// <summary>
    /// Cleared by Loaded and set by Closed, so ActivityDestroyed can tell a video that was closed
    /// from one cut short.
    /// </summary>
    public bool didClose;

    public bool reward;

    public IRewardedVideoAd? rewardedVideoAd;

    public void LoadRewarded()
    {
        rewardedVideoAd = Engine.Clients.Ads.CreateRewardedVideo(AdSettings.RewardedPlacement);
        rewardedVideoAd.Register(GameObject);
        rewardedVideoAd.Loaded += () =>
        {
            Engine.Log.Info("RewardedVideo ad loaded.");
            isLoaded = true;
            didClose = false;
        };
        rewardedVideoAd.LoadFailed += error => Engine.Log.Info("RewardedVideo ad failed to load with error: " + error);
        rewardedVideoAd.Impression += () => Engine.Log.Info("RewardedVideo ad logged impression.");
        rewardedVideoAd.Clicked += () => Engine.Log.Info("RewardedVideo ad clicked.");
        rewardedVideoAd.RewardNotConfirmed += () => Engine.Log.Info("Rewarded video ad not validated, or no response from server");
        rewardedVideoAd.ActivityDestroyed += () =>
        {
            if (didClose) return;
            Engine.Log.Info("Rewarded video activity destroyed without being closed first.");
            Engine.Log.Info("Game should resume. User should not get a reward.");
        };
        rewardedVideoAd.Closed += () =>
        {
            reward = true;
            didClose = true;
            StartRoutine(DoReward());
            Engine.Log.Info("Rewarded video ad did close.");
            rewardedVideoAd?.Dispose();
        };
        rewardedVideoAd.Load();
    }

    public void ShowRewardedVideo()
    {
        if (!isLoaded)
        {
            Engine.Log.Info("Ad not loaded. Click load to request an ad.");
            return;
        }
        rewardedVideoAd?.Show();
        // One load allows one showing: further calls only log until Loaded sets the flag again.
        isLoaded = false;
    }

    /// <summary>Waits for the close, refills the undo counter or else the clue counter, and asks for the next video.</summary>
    public IEnumerator DoReward()
    {
        yield return Wait.Until(() => reward);
        // Read before Refill changes the counters: with undos at 0 the undo counter is the one
        // redrawn, even if clues are 0 too.
        var spentUndos = undoS == 0;
        if (Rules.Refill())
        {
            if (spentUndos) ShowCounter("Undos", undoS);
            else ShowCounter("Clues", clueS);
            videoWindow?.SetActive(false);
        }
        // Runs even when Refill returned false and the window was left as it was.
        LoadRewarded();
        reward = false;
    }
}
