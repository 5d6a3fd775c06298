namespace Windstack.Desktop;

/// <summary>
/// Whether the player has gone away from the window: it is minimised, or it had the keyboard and
/// lost it. A window that never had the keyboard (a desktop without a window manager) is not
/// taken for an abandoned one.
/// </summary>
public sealed class AwayWatch
{
    private bool _everFocused;

    public bool Away { get; private set; }

    /// <summary>Tells the watch what the window is now; true when the player is away.</summary>
    public bool Update(bool minimised, bool focused)
    {
        _everFocused |= focused;
        Away = minimised || (_everFocused && !focused);
        return Away;
    }
}
