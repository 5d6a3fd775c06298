namespace Windstack.Platform.Clients.Ads;

/// <summary>
/// A rewarded video of the desktop: a short animation with a progress bar. The network vouches
/// for the reward only when it was watched to the end; the game rewards a close either way.
/// </summary>
public sealed class LocalRewardedVideoAd : LocalAd, IRewardedVideoAd
{
    internal LocalRewardedVideoAd(LocalAdNetwork network, string placement) : base(network, placement) { }

    public event Action? RewardConfirmed;

    public event Action? RewardNotConfirmed;

    private protected override void Closing(bool watchedToTheEnd)
    {
        if (watchedToTheEnd) Deliver(() => RewardConfirmed?.Invoke());
        else Deliver(() => RewardNotConfirmed?.Invoke());
    }
}
