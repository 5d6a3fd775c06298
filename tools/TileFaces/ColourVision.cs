using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>How a picture looks to a deuteranope, to check that no face depends on red against green.</summary>
internal static class ColourVision
{
    // Machado, Oliveira and Fernandes (2009), deuteranopia at full severity, for linear RGB.
    private static readonly double[] Matrix =
    [
        0.367322, 0.860646, -0.227968,
        0.280085, 0.672501, 0.047413,
        -0.011820, 0.042940, 0.968881,
    ];

    public static SKImage Deuteranopia(SKImage source)
    {
        var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        if (!source.ReadPixels(info, bitmap.GetPixels(), info.RowBytes, 0, 0))
            throw new InvalidOperationException("cannot read the sheet's pixels");
        var pixels = bitmap.Bytes;
        var toLinear = new double[256];
        for (var i = 0; i < 256; i++)
            toLinear[i] = ToLinear(i / 255.0);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var r = toLinear[pixels[i]];
            var g = toLinear[pixels[i + 1]];
            var b = toLinear[pixels[i + 2]];
            pixels[i] = ToByte(Matrix[0] * r + Matrix[1] * g + Matrix[2] * b);
            pixels[i + 1] = ToByte(Matrix[3] * r + Matrix[4] * g + Matrix[5] * b);
            pixels[i + 2] = ToByte(Matrix[6] * r + Matrix[7] * g + Matrix[8] * b);
        }
        return SKImage.FromPixelCopy(info, pixels, info.RowBytes)
            ?? throw new InvalidOperationException("cannot build the simulated sheet");
    }

    /// <summary>The pixel at <paramref name="at"/> (RGBA bytes) in linear RGB.</summary>
    public static double[] Linear(byte[] pixels, int at) =>
        [ToLinear(pixels[at] / 255.0), ToLinear(pixels[at + 1] / 255.0), ToLinear(pixels[at + 2] / 255.0)];

    /// <summary>A linear RGB colour as a deuteranope sees it.</summary>
    public static double[] Simulate(double[] rgb) =>
    [
        Matrix[0] * rgb[0] + Matrix[1] * rgb[1] + Matrix[2] * rgb[2],
        Matrix[3] * rgb[0] + Matrix[4] * rgb[1] + Matrix[5] * rgb[2],
        Matrix[6] * rgb[0] + Matrix[7] * rgb[1] + Matrix[8] * rgb[2],
    ];

    /// <summary>Relative luminance of a linear RGB colour (clamped to the screen's range).</summary>
    public static double Luminance(double[] rgb) =>
        0.2126 * Math.Clamp(rgb[0], 0, 1) + 0.7152 * Math.Clamp(rgb[1], 0, 1) + 0.0722 * Math.Clamp(rgb[2], 0, 1);

    private static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static byte ToByte(double linear)
    {
        var c = Math.Clamp(linear, 0.0, 1.0);
        var srgb = c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
        return (byte)Math.Round(srgb * 255.0);
    }
}
