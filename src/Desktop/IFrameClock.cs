namespace Windstack.Desktop;

/// <summary>Seconds on a steady clock; the window's in the game, a hand-turned one in tests.</summary>
public interface IFrameClock
{
    double Now { get; }
}
