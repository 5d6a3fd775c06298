/*
 * Turns a drawing delegate into a tile-sized image and writes images as PNG files. The caller owns
 * the image that Face returns and must dispose it.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

internal static class Render
{
    /// <summary>Draws one face on a transparent image: the ivory blank, then the picture clipped to it.</summary>
    public static SKImage Face(Action<SKCanvas> picture)
    {
        var info = new SKImageInfo(Art.Width, Art.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create a drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        FaceBlank.Draw(canvas);
        // The clip keeps the picture inside the rounded outline, and it starts after the blank so
        // that the blank's own edge stroke is not cut.
        canvas.Save();
        canvas.ClipRoundRect(FaceBlank.Outline(), SKClipOperation.Intersect, true);
        picture(canvas);
        canvas.Restore();
        return surface.Snapshot();
    }

    public static void SavePng(SKImage image, string path)
    {
        // Encoding comes before the file is created, so a failed encoding leaves an existing file
        // untouched.
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"cannot encode {path}");
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
