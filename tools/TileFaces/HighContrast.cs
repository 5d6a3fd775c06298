using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>
/// The faces of the high-contrast look: the ground and every light part pure white, every mark
/// darkened (its hue kept) until it stands at least 7:1 against the white, for normal eyes and for
/// a deuteranope alike. <see cref="WorstInkContrast"/> is the check that each face passes.
/// </summary>
internal static class HighContrast
{
    public const double Required = 7.0;

    // Lighter than this is ground; darker is a mark. Marks end up no lighter than InkLuminance.
    private const double GroundLuminance = 0.5;
    private const double InkLuminance = 0.09;

    public static SKImage Of(SKImage face)
    {
        var (info, pixels) = Pixels(face);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i + 3] == 0) continue;
            var rgb = ColourVision.Linear(pixels, i);
            var lightest = Math.Max(ColourVision.Luminance(rgb), ColourVision.Luminance(ColourVision.Simulate(rgb)));
            if (lightest >= GroundLuminance)
            {
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                continue;
            }
            var k = Math.Min(1.0, InkLuminance / Math.Max(lightest, 1e-6));
            for (var c = 0; c < 3; c++) pixels[i + c] = ColourVision.ToByte(rgb[c] * k);
        }
        return SKImage.FromPixelCopy(info, pixels, info.RowBytes) ?? throw new InvalidOperationException("cannot build a high-contrast face");
    }

    /// <summary>
    /// The lowest contrast ratio against the white ground of any solid mark of the face, as seen
    /// with normal colour vision and with deuteranopia; infinity for a face without marks.
    /// </summary>
    public static double WorstInkContrast(SKImage face)
    {
        var (_, pixels) = Pixels(face);
        var worst = double.PositiveInfinity;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i + 3] < 250 || (pixels[i] == 255 && pixels[i + 1] == 255 && pixels[i + 2] == 255)) continue;
            var rgb = ColourVision.Linear(pixels, i);
            foreach (var seen in new[] { rgb, ColourVision.Simulate(rgb) })
                worst = Math.Min(worst, 1.05 / (ColourVision.Luminance(seen) + 0.05));
        }
        return worst;
    }

    private static (SKImageInfo Info, byte[] Pixels) Pixels(SKImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        if (!image.ReadPixels(info, bitmap.GetPixels(), info.RowBytes, 0, 0))
            throw new InvalidOperationException("cannot read a face's pixels");
        return (info, bitmap.Bytes);
    }
}
