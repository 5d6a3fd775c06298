namespace Windstack.Platform.Clients;

/// <summary>The ad-network client: initialised once at start-up, then asked for ads by placement.</summary>
public interface IAdNetwork
{
    void Initialize();

    /// <summary>A full-screen ad between screens, for a placement ("app number_placement number").</summary>
    IInterstitialAd CreateInterstitial(string placement);

    /// <summary>A video the player watches for a reward; no reward data goes with it.</summary>
    IRewardedVideoAd CreateRewardedVideo(string placement);
}
