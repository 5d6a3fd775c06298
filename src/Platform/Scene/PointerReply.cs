namespace Windstack.Platform.Scene;

/// <summary>What a component under the pointer does with a press there.</summary>
public enum PointerReply
{
    /// <summary>The press goes on to whatever lies below.</summary>
    PassesThrough,

    /// <summary>The press stops here and does nothing (a window's glass over the table).</summary>
    Blocks,

    /// <summary>The press is this component's (a button, a switch).</summary>
    Takes,
}
