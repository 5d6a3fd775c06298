namespace Windstack.Desktop.Drawing;

/// <summary>
/// How many pixels of a still table one frame draws smooth again: what fits in the time the frame
/// has left, at the pace the last smoothing went, between a few rows and <see cref="MostPixels"/>.
/// A frame that already did much (the end of a deal, the first save of a game) smooths a few rows
/// and leaves the rest to the next frames, so it keeps the display's beat for pixels that can wait.
/// </summary>
public sealed class SmoothingPace
{
    /// <summary>The most pixels of the window smoothed in one frame (64 rows of a 1280-wide table).</summary>
    public const int MostPixels = 1280 * 64;

    /// <summary>
    /// The fewest: half the most, so a table is smooth again a third of a second after it stops
    /// moving or a window over it closes, on a busy machine too (at four rows a frame it stood half
    /// rough for seconds).
    /// </summary>
    public const int FewestPixels = 1280 * 32;

    // Of a frame, what the game's step and the smoothing may fill together: the rest is the
    // picture's way to the screen and the slack of the wait.
    private const double Share = 0.6;

    private readonly double _frameSeconds;
    private double _secondsPerPixel;

    /// <param name="frameSeconds">The time of one frame at the display's rate.</param>
    public SmoothingPace(double frameSeconds)
    {
        _frameSeconds = frameSeconds;
        // Until a smoothing has been timed, the most is taken to fill the share of a frame.
        _secondsPerPixel = Share * frameSeconds / MostPixels;
    }

    /// <summary>The pixels to smooth in a frame that has already spent <paramref name="spentSeconds"/>.</summary>
    public int Pixels(double spentSeconds)
    {
        var left = Share * _frameSeconds - spentSeconds;
        return (int)Math.Clamp(left / _secondsPerPixel, FewestPixels, MostPixels);
    }

    /// <summary>A smoothing of so many pixels took so long: the pace follows, half the last pace and half this one.</summary>
    public void Took(int pixels, double seconds)
    {
        if (pixels <= 0 || seconds <= 0) return;
        _secondsPerPixel = (_secondsPerPixel + seconds / pixels) / 2;
    }
}
