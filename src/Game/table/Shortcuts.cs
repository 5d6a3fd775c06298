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
        if (input.WentDown(Key.Z) || input.WentDown(Key.Backspace)) _game.Undo();
        if (input.WentDown(Key.H)) _game.BlinkRandomPair();
        if (input.WentDown(Key.F)) _game.BlinkAllFree();
        if (input.WentDown(Key.A)) _game.PlayGameCheat();
        if (input.WentDown(Key.G)) _game.TilesFall();
        if (input.WentDown(Key.Plus) || input.Wheel > 0f) _zoom.ZoomPlus();
        if (input.WentDown(Key.Minus) || input.Wheel < 0f) _zoom.ZoomLess();
        if (input.WentDown(Key.Q)) _zoom.RotateInverse();
        if (input.WentDown(Key.E)) _zoom.Rotate();
        if (input.WentDown(Key.R)) _view?.Restore();
    }
}
