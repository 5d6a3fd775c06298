namespace Windstack.Desktop.Tests;

/// <summary>Cases of a test that runs the real program in a window under Xvfb; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}
