namespace Windstack.Platform.Clients.Ads;

/// <summary>An interstitial of the desktop: a few seconds of the game's own panel, or less when closed.</summary>
public sealed class LocalInterstitialAd : LocalAd, IInterstitialAd
{
    internal LocalInterstitialAd(LocalAdNetwork network, string placement) : base(network, placement) { }
}
