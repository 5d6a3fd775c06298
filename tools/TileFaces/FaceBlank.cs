using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>The ivory top of a tile: rounded corners, a soft inner bevel, a few pixels of margin.</summary>
internal static class FaceBlank
{
    private const float Margin = 4f;
    private const float Corner = 18f;

    public static SKRoundRect Outline() =>
        new(new SKRect(Margin, Margin, Art.Width - Margin, Art.Height - Margin), Corner);

    public static void Draw(SKCanvas canvas)
    {
        var face = Outline();
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, Margin), new SKPoint(0, Art.Height - Margin),
                [new SKColor(0xFF, 0xFC, 0xF3), new SKColor(0xF8, 0xF1, 0xDE), new SKColor(0xEF, 0xE5, 0xCA)],
                [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(face, fill);
        }

        // The bevel: a wide rim clipped to the face, light towards the top left, shaded bottom right.
        canvas.Save();
        canvas.ClipRoundRect(face, SKClipOperation.Intersect, true);
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14f })
        {
            rim.Shader = SKShader.CreateLinearGradient(
                new SKPoint(Margin, Margin), new SKPoint(Art.Width - Margin, Art.Height - Margin),
                [new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 0), new SKColor(150, 122, 70, 0), new SKColor(150, 122, 70, 110)],
                [0f, 0.4f, 0.6f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(face, rim);
        }
        canvas.Restore();

        using var edge = Art.StrokePaint(new SKColor(0xA8, 0x93, 0x66), 1.6f);
        canvas.DrawRoundRect(face, edge);
    }
}
