using System.Numerics;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Scene;

/// <summary>
/// The books a host keeps of what is on screen, away from any window, so that the desktop and
/// the headless host keep them alike. Each turn: what the window heard goes to the engine before
/// its frame (<see cref="Frame"/>); after the frame and its text pass, the changes the engine
/// announced, a control lit or unlit under the pointer, and a picture the window lost make the
/// turn's changes (<see cref="Decide"/>). A lost picture owes whole frames: two at once and one
/// more a moment later, for a display that shows the first frames after a resize in buffers of
/// the old size. What the changes cover on screen is the host's to find (see <see cref="OverlayRecords{T}"/>).
/// </summary>
public sealed class ScreenDecider
{
    /// <summary>After a lost picture, the whole frame owed once more comes this many seconds later.</summary>
    public const double WholeAgainAfter = 0.5;

    private (Control?, bool) _hover;
    private int _wholeFramesOwed;
    private double _wholeAgainAt = double.PositiveInfinity;

    /// <summary>
    /// The engine's frame with what the window heard since the last turn queued first, so an
    /// input is answered in the frame that follows it; <paramref name="stopped"/> as <see cref="Engine.Frame"/> takes it.
    /// </summary>
    public void Frame(Engine engine, Action<Input> heard, float seconds, bool? stopped = null)
    {
        heard(engine.Input);
        engine.Frame(seconds, stopped);
    }

    /// <summary>
    /// What the turn must show, after the engine's frame and its text pass: <paramref name="textDiffers"/>
    /// when the pass drew other text or shapes than the turn before, <paramref name="input"/> when the
    /// player did anything, <paramref name="exposed"/> when the window lost its picture, at
    /// <paramref name="now"/> on the host's clock.
    /// </summary>
    public ScreenTurn Decide(Engine engine, bool textDiffers, bool input, Vector2 pointer, bool exposed, double now)
    {
        var changes = engine.Changes.TakeTurn();
        if (textDiffers) changes |= ViewChange.Overlay;
        // The pointer redraws only what its hover or press lights up; without input or a change, that stays as it was.
        var hover = input || changes != ViewChange.None ? (Control.At(engine, pointer), engine.Input.PointerDown) : _hover;
        if (hover != _hover) changes |= ViewChange.Overlay;
        _hover = hover;
        if (exposed)
        {
            _wholeFramesOwed = 2;
            _wholeAgainAt = now + WholeAgainAfter;
        }
        if (now >= _wholeAgainAt)
        {
            _wholeFramesOwed = Math.Max(_wholeFramesOwed, 1);
            _wholeAgainAt = double.PositiveInfinity;
        }
        var whole = _wholeFramesOwed > 0;
        if (whole)
        {
            changes |= ViewChange.Overlay;
            _wholeFramesOwed--;
        }
        return new ScreenTurn(changes, whole, Math.Min(engine.Changes.TakeDue(), _wholeAgainAt - now));
    }
}
