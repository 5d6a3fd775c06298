using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>What the game asks of its result window: to open with the outcome, and its jingles' source to mute.</summary>
public interface IResultWindow
{
    GameObject GameObject { get; }

    void Show(bool win);

    AudioSource? As { get; }
}
