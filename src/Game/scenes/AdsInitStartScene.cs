using Windstack.Platform.Clients;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// The start-up scene's script: carries the word holder over, starts the platform clients, and
/// opens the game scene once the cloud-app client has said whether its services can be used.
/// </summary>
public class AdsInitStartScene : Component
{
    protected override void Start()
    {
        Engine.Find("Diccionario")?.KeepAcrossScenes();
        try
        {
            var social = Engine.Clients.Social;
            if (social.IsInitialized) social.ActivateApp();
            else social.Init(InitCallback, OnShowGame);
            Engine.Clients.Ads.Initialize();
            // The answer may come on any thread; what it does is handed to the frame thread.
            Engine.Clients.Cloud.CheckAndFixDependencies().ContinueWith(
                check => Engine.FrameQueue.Post(() => DependencyAnswer(check)), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            // Without its clients the game still plays: the player is not kept on the title.
            Engine.Log.Error($"The platform clients did not start ({e.Message}); the game opens without them.");
            Engine.LoadScene(GameScene.Name);
        }
    }

    public void InitCallback()
    {
        var social = Engine.Clients.Social;
        if (social.IsInitialized) social.ActivateApp();
        else Engine.Log.Info("Failed to Initialize the Zolt SDK");
    }

    /// <summary>The social platform's window is in front (false) or gone (true): scaled time stands still meanwhile.</summary>
    public void OnShowGame(bool isGameShown) => Engine.Time.Scale = isGameShown ? 1f : 0f;

    /// <summary>Runs on the frame thread: the record in "Loaded" first, then the game scene.</summary>
    private void DependencyAnswer(Task<DependencyStatus> check)
    {
        if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
            Engine.Prefs.SetInt("Loaded", 1);
        else if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.NoDataFolder)
            Engine.Log.Info("Sign-in and the leaderboard wait for a data folder.");
        else if (check.IsCompletedSuccessfully)
            Engine.Log.Error($"Could not resolve all Cirrel dependencies: {check.Result}");
        else
            Engine.Log.Error($"Could not resolve all Cirrel dependencies: {check.Exception?.GetBaseException().Message ?? "the check was cancelled"}");
        // An answer that comes after the title gave up waiting finds the game already open.
        if (!GameObject.IsDestroyed) Engine.LoadScene(GameScene.Name);
    }
}
