namespace Windstack.Platform.Ui;

/// <summary>Where a stack's items gather along its direction when they do not fill it.</summary>
public enum StackAlign
{
    Start,
    Centre,
    End,
}
