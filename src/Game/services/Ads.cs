using Windstack.Platform.Clients;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>Interstitial ads between games, and the store pages of the maker's other apps.</summary>
public class Ads : Component
{
    public const string StorePath = "/store/apps/details";

    public IInterstitialAd? interstitialZT;

    public bool isLoaded;

    public bool didClose;

    public Label? statusLabel;

    public bool adLoaded;

    /// <summary>Says, in the more-games window, that no browser took a store page.</summary>
    public Label? linkNotice;

    // What waits for the interstitial on screen to go: the window it comes before.
    private readonly List<Action> _afterAd = new();

    /// <summary>An interstitial is on screen: shown and not yet closed or ended.</summary>
    public bool IsShowing { get; private set; }

    public void LoadAdZT()
    {
        try
        {
            interstitialZT = Engine.Clients.Ads.CreateInterstitial(AdSettings.InterstitialPlacement);
            interstitialZT.Register(GameObject);
            interstitialZT.Loaded += () =>
            {
                Engine.Log.Info("interstitialZT ad loaded.");
                isLoaded = true;
                didClose = false;
            };
            interstitialZT.LoadFailed += error => Engine.Log.Info("interstitialZT ad failed to load with error: " + error);
            interstitialZT.Impression += () => Engine.Log.Info("interstitialZT ad logged impression.");
            interstitialZT.Clicked += () => Engine.Log.Info("interstitialZT ad clicked.");
            interstitialZT.Closed += () =>
            {
                Engine.Log.Info("interstitialZT ad did close.");
                didClose = true;
                interstitialZT?.Dispose();
                Gone();
            };
            interstitialZT.ActivityDestroyed += () =>
            {
                Gone();
                if (didClose) return;
                Engine.Log.Info("interstitialZT activity destroyed without being closed first.");
                Engine.Log.Info("Game should resume.");
            };
            interstitialZT.Load();
            adLoaded = true;
        }
        catch (Exception e)
        {
            // No interstitial this time; the game goes on without one.
            Engine.Log.Caught("Loading an interstitial", e);
        }
    }

    public void RequestAd()
    {
        try
        {
            if (isLoaded)
            {
                interstitialZT!.Show();
                IsShowing = true;
                isLoaded = false;
                statusLabel!.Text = "";
            }
            else
            {
                statusLabel!.Text = "Ad not loaded. Click load to request an ad.";
            }
        }
        catch (Exception e)
        {
            // An ad that cannot show is simply not shown.
            Engine.Log.Caught("Showing an interstitial", e);
        }
    }

    /// <summary>
    /// Runs what comes next once no interstitial is on screen: at once when none is, else when it
    /// has gone, so the next window never opens under the ad or beside it.
    /// </summary>
    public void AfterAd(Action next)
    {
        if (IsShowing) _afterAd.Add(next);
        else next();
    }

    private void Gone()
    {
        if (!IsShowing) return;
        IsShowing = false;
        var waiting = _afterAd.ToArray();
        _afterAd.Clear();
        foreach (var next in waiting) next();
    }

    public void Game1() => OpenStore(0);

    public void Game2() => OpenStore(1);

    public void Game3() => OpenStore(2);

    /// <summary>No fourth app is linked: the platform is handed an empty address and opens nothing.</summary>
    public void Game4() => Engine.System.OpenUrl("");

    private void OpenStore(int app)
    {
        if (linkNotice != null) linkNotice.Text = "";
        var engine = Engine;
        // The system answers on a thread of its own; the notice is written on the frame thread.
        Engine.System.OpenUrl(StoreAddress(AdSettings.StoreHost, AdSettings.OtherApps[app].Package)).ContinueWith(opened =>
        {
            if (opened.IsCompletedSuccessfully && opened.Result) return;
            engine.FrameQueue.Post(() =>
            {
                if (linkNotice != null) linkNotice.Text = MoreWords.Of(engine, MoreWords.W.NoBrowser);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The store's page of an app: the host, the details path, and the package as the "id" query.</summary>
    public static string StoreAddress(string host, string package) =>
        new UriBuilder(Uri.UriSchemeHttps, host) { Path = StorePath, Query = "id=" + Uri.EscapeDataString(package) }.Uri.AbsoluteUri;

    protected override void OnDestroy()
    {
        try
        {
            interstitialZT?.Dispose();
        }
        catch (Exception e)
        {
            // Leaving must not fail on an ad.
            Engine.Log.Caught("Disposing of the interstitial", e);
        }
    }
}
