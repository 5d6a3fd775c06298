using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>Zoom and turn of the board view.</summary>
public class Zoom : Component
{
    public Camera? camera;

    public GameObject? board;

    public void ZoomPlus()
    {
        if (camera != null && camera.OrthographicSize > 10) camera.OrthographicSize -= 5;
    }

    public void ZoomLess()
    {
        if (camera != null && camera.OrthographicSize < 40) camera.OrthographicSize += 5;
    }

    public void Rotate() => Turn(10f);

    public void RotateInverse() => Turn(-10f);

    // The orientation's raw quaternion components are taken as degrees, so each press turns by
    // about ten degrees and a little more or less depending on where the board already points.
    private void Turn(float step)
    {
        if (board == null) return;
        var q = board.Transform.Rotation;
        board.Transform.Rotate(q.X, q.Y + step, q.Z);
    }
}
