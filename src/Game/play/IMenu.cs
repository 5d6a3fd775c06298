using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>
/// What the game asks of its menu window: whether it is up, to show it in one of its layouts,
/// to hide it, and to offer the game on the table back. The scene hands the window in.
/// </summary>
public interface IMenu
{
    GameObject GameObject { get; }

    void Show(bool newGame);

    void Hide();

    /// <summary>Shows Resume and makes it the button Enter presses: the game on the table can go on.</summary>
    void OfferResume();
}
