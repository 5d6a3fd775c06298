using System.Text.RegularExpressions;
using Windstack.Platform.Clients.Ads;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Clients;

/// <summary>
/// The ad network of the desktop: its ads are the game's own full-screen panels drawn over the
/// table. An interstitial stays a few seconds, a rewarded video plays a short animation with a
/// progress bar; either can be closed early. Tests can make it find no ad (<see cref="Fills"/>)
/// or end an ad's screen without a close (<see cref="EndActivity"/>).
/// </summary>
public sealed partial class LocalAdNetwork(bool failsToStart = false) : IAdNetwork
{
    private AdScreen? _showing;

    public bool IsInitialized { get; private set; }

    /// <summary>Whether a load finds an ad; without one, the load fails.</summary>
    public bool Fills { get; set; } = true;

    public float InterstitialSeconds { get; set; } = 5f;

    public float VideoSeconds { get; set; } = 6f;

    /// <summary>The ad on screen now, if any.</summary>
    public AdScreen? Showing => _showing is { IsOpen: true } screen ? screen : null;

    public void Initialize()
    {
        if (failsToStart) throw new InvalidOperationException("The ad network could not start.");
        IsInitialized = true;
    }

    public IInterstitialAd CreateInterstitial(string placement) => new LocalInterstitialAd(this, Checked(placement));

    public IRewardedVideoAd CreateRewardedVideo(string placement) => new LocalRewardedVideoAd(this, Checked(placement));

    /// <summary>The ad's screen goes away without the player closing it, as when the system ends it.</summary>
    public void EndActivity() => Showing?.End();

    internal AdScreen Open(LocalAd ad, Engine engine)
    {
        if (Showing != null) throw new InvalidOperationException("Another ad is on screen.");
        _showing = AdScreen.Open(engine, ad, ad is LocalRewardedVideoAd ? VideoSeconds : InterstitialSeconds);
        return _showing;
    }

    private static string Checked(string placement) => PlacementShape().IsMatch(placement)
        ? placement
        : throw new ArgumentException($"A placement is two 15-digit numbers joined by '_', not '{placement}'.", nameof(placement));

    [GeneratedRegex(@"^\d{15}_\d{15}$")]
    private static partial Regex PlacementShape();
}
