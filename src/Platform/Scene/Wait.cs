namespace Windstack.Platform.Scene;

/// <summary>What a routine step may yield: nothing (next frame), a pause in seconds, or a condition.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Left = seconds;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}
