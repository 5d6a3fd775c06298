using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>Replay can be pressed only once there is a deal to replay.</summary>
public class ReplayAvailability : Windstack.Platform.Scene.Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    protected override void Update()
    {
        if (GetComponent<Button>() is { } button) button.Interactable = Game?.CanReplay == true;
    }
}
