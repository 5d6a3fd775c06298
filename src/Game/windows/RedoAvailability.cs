using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>Redo can be pressed only while an undo took something back that it would bring again.</summary>
public class RedoAvailability : Windstack.Platform.Scene.Component
{
    /// <summary>The game of the scene, handed in by the scene that builds this.</summary>
    public Game? Game;

    protected override void Update()
    {
        if (GetComponent<Button>() is { } button) button.Interactable = Game?.CanRedo == true;
    }
}
