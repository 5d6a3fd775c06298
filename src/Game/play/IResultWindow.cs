using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>What the game asks of its result window: to open with the outcome, to close when a shuffled game goes on, and its jingles' source to mute.</summary>
public interface IResultWindow
{
    GameObject GameObject { get; }

    void Show(bool win);

    /// <summary>Takes the window and its fireworks off the table.</summary>
    void Close();

    AudioSource? As { get; }
}
