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

    private static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static byte ToByte(double linear)
    {
        var c = Math.Clamp(linear, 0.0, 1.0);
        var srgb = c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
        return (byte)Math.Round(srgb * 255.0);
    }
}
