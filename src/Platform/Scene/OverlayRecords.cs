namespace Windstack.Platform.Scene;

/// <summary>
/// Two records of what a frame draws over the table: the one on screen (<see cref="Shown"/>) and
/// the one the turn writes (<see cref="Next"/>). They change places when a frame is shown, so
/// each turn is compared with the frame before it and a clock's tick is drawn alone.
/// </summary>
public sealed class OverlayRecords<T>(T first, T second, Func<T, T, RectF?> changed) where T : class
{
    /// <summary>The record of what is over the table on screen now.</summary>
    public T Shown { get; private set; } = first;

    /// <summary>The record this turn writes what it would draw over the table into.</summary>
    public T Next { get; private set; } = second;

    /// <summary>Where what <see cref="Next"/> holds differs from what is on screen; null where they are the same.</summary>
    public RectF? Changed() => changed(Shown, Next);

    /// <summary>Puts the frame on screen with what <see cref="Next"/> holds drawn over the table; from then on it is what is shown.</summary>
    public void Present(Action<T> draw)
    {
        draw(Next);
        (Shown, Next) = (Next, Shown);
    }
}
