using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

/// <summary>Relative luminance and contrast ratio as the accessibility guidelines define them.</summary>
internal static class Contrast
{
    public static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    public static double Ratio(Rgba a, Rgba b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour laid over another with its alpha.</summary>
    public static Rgba Over(Rgba top, Rgba under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    public static Rgba Scale(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
