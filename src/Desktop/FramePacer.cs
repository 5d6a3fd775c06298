namespace Windstack.Desktop;

/// <summary>
/// How often to draw: at the display's rate while anything moves, and at a low rate once the
/// table has been still for a while, so a game left open does not keep a processor core busy.
/// </summary>
public sealed class FramePacer(int fullRate, int stillRate = 10, float settleSeconds = 3f)
{
    private float _stillFor;

    public int FullRate { get; } = Math.Max(stillRate, fullRate);

    public int StillRate { get; } = stillRate;

    /// <summary>Frames per second for the next frame.</summary>
    public int Rate => _stillFor >= settleSeconds ? StillRate : FullRate;

    public bool IsStill => Rate == StillRate;

    /// <summary>Tells the pacer about the frame just drawn: did anything move, play or take input?</summary>
    public void Frame(float seconds, bool lively)
    {
        if (lively) _stillFor = 0f;
        else _stillFor += seconds;
    }
}
