namespace Windstack.Platform.Scene;

/// <summary>Built-in parts that move after the frame steps (animation, physics).</summary>
internal interface IFrameAfter
{
    void AfterFrame(float delta);
}
