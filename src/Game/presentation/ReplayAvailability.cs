using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>Replay can be pressed only once there is a deal to replay.</summary>
public class ReplayAvailability : Windstack.Platform.Scene.Component
{
    protected override void Update()
    {
        if (GetComponent<Button>() is { } button) button.Interactable = Game.Of(Engine)?.CanReplay == true;
    }
}
