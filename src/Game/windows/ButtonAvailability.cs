using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>A button that can be pressed only while the game allows what it does (Replay once there is
/// a deal to replay, Redo while an undo took something back that it would bring again).</summary>
public class ButtonAvailability : Windstack.Platform.Scene.Component
{
    /// <summary>Asked every frame; handed in by the scene that builds the button.</summary>
    public Func<bool>? Allowed;

    protected override void Update()
    {
        if (GetComponent<Button>() is { } button) button.Interactable = Allowed?.Invoke() == true;
    }
}
