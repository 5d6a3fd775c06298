/*
 * Turns each frame's key presses and wheel movement into calls on the game, the zoom and the view
 * that Setup hands in. Until Setup has given a game and a zoom, Update does nothing; without a
 * view only R has no effect. The checks are independent, so several actions can run in one frame,
 * in the order written.
 */
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The keyboard and the wheel during play: what no window took goes to the table.</summary>
public class Shortcuts : Component
{
    private Game? _game;
    private Zoom? _zoom;
    private TableView? _view;

    public void Setup(Game game, Zoom zoom, TableView view)
    {
        _game = game;
        _zoom = zoom;
        _view = view;
    }

    protected override void Update()
    {
        if (_game == null || _zoom == null) return;
        var input = Engine.Input;
        // Ctrl+Shift+Z is the desktop's redo; Z alone, or with other modifiers, undoes.
        var redoChord = input.IsHeld(Key.Control) && input.IsHeld(Key.Shift);
        // Without the chord test, Ctrl+Shift+Z would undo here and redo on the next line.
        if ((input.WentDown(Key.Z) && !redoChord) || input.WentDown(Key.Backspace)) _game.Undo();
        if (input.WentDown(Key.Y) || (input.WentDown(Key.Z) && redoChord)) _game.Redo();
        if (input.WentDown(Key.S)) _game.ShuffleBoard();
        if (input.WentDown(Key.H)) _game.BlinkRandomPair();
        if (input.WentDown(Key.F)) _game.BlinkAllFree();
        if (input.WentDown(Key.A)) _game.PlayGameCheat();
        if (input.WentDown(Key.G)) _game.TilesFall();
        // Only the wheel's sign counts: a fast spin within one frame is still one step.
        if (input.WentDown(Key.Plus) || input.Wheel > 0f) _zoom.ZoomPlus();
        if (input.WentDown(Key.Minus) || input.Wheel < 0f) _zoom.ZoomLess();
        if (input.WentDown(Key.Q)) _zoom.RotateInverse();
        if (input.WentDown(Key.E)) _zoom.Rotate();
        if (input.WentDown(Key.R)) _view?.Restore();
    }
}
