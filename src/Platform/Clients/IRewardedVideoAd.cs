namespace Windstack.Platform.Clients;

/// <summary>A video ad whose watching the game rewards; the network says whether it vouches for the reward.</summary>
public interface IRewardedVideoAd : IAd
{
    event Action RewardConfirmed;

    event Action RewardNotConfirmed;
}
