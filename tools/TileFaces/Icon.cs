using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>
/// The program's icon: two tiles stacked as the table shows them, each floor a step up and to
/// the left with its right and near sides in view, the upper one showing a face.
/// </summary>
internal static class Icon
{
    private static readonly SKColor Side = new(0xEB, 0xE1, 0xC7);
    private static readonly SKColor SideShade = new(0xC9, 0xBC, 0x9C);
    private static readonly SKColor Base = new(0x33, 0x8C, 0x73);
    private static readonly SKColor BaseShade = new(0x22, 0x66, 0x53);

    public static SKImage Draw(int size, SKImage face)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create a drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 256f);
        // The lower tile lies to the right and below; the upper one a floor's step up and left of it.
        Tile(canvas, new SKRect(70, 62, 212, 246), face: null);
        Tile(canvas, new SKRect(36, 18, 178, 202), face);
        return surface.Snapshot();
    }

    /// <summary>One tile whose top face fills the rectangle, its sides below and to the right.</summary>
    private static void Tile(SKCanvas canvas, SKRect top, SKImage? face)
    {
        const float depth = 26f;
        const float upper = 0.62f;
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 70), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6f) };
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(top.Left + 10, top.Top + 12, top.Right + depth + 6, top.Bottom + depth + 8), 18), shadow);
        // The near side runs under the face, the right side beside it; each in two layers.
        Band(canvas, top, 0f, depth * upper, Side, SideShade);
        Band(canvas, top, depth * upper, depth, Base, BaseShade);
        if (face != null)
            canvas.DrawImage(face, SKRect.Create(face.Width, face.Height), top, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        else
        {
            using var blank = new SKPaint { Color = new SKColor(0xFB, 0xF5, 0xE6), IsAntialias = true };
            canvas.DrawRoundRect(new SKRoundRect(top, 16), blank);
        }
        using var edge = new SKPaint { Color = new SKColor(0x6E, 0x5E, 0x3E, 160), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f };
        canvas.DrawRoundRect(new SKRoundRect(top, 16), edge);
    }

    /// <summary>The part of the sides between two depths under the face: the near side lit, the right one in shade.</summary>
    private static void Band(SKCanvas canvas, SKRect top, float from, float to, SKColor lit, SKColor shade)
    {
        using var near = new SKPaint { Color = lit, IsAntialias = true };
        using var right = new SKPaint { Color = shade, IsAntialias = true };
        var body = new SKRect(top.Left + to, top.Top + to, top.Right + to, top.Bottom + to);
        canvas.DrawRoundRect(new SKRoundRect(body, 16), right);
        var front = new SKRect(top.Left + from, top.Top + to * 0.5f, top.Right + from, top.Bottom + to);
        canvas.DrawRoundRect(new SKRoundRect(front, 16), near);
    }
}
