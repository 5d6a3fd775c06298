using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>Interstitial ads. The desktop has no ad network, so there is never one loaded to show.</summary>
public class Ads : Component
{
    public Label? statusLabel;

    public void RequestAd()
    {
        if (statusLabel != null) statusLabel.Text = "Ad not loaded. Click load to request an ad.";
    }
}
