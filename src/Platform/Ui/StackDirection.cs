namespace Windstack.Platform.Ui;

public enum StackDirection
{
    /// <summary>Side by side, left to right.</summary>
    Row,

    /// <summary>One under another, top to bottom.</summary>
    Column,
}
