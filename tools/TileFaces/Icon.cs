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

    /// <summary>The icon at one size in pixels, drawn afresh for it rather than scaled from another.</summary>
    public static SKImage Draw(int size, Action<SKCanvas> face)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create a drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 256f);
        Paint(canvas, face);
        return surface.Snapshot();
    }

    /// <summary>The same drawing as SVG, for the icon theme's scalable size.</summary>
    public static void WriteSvg(string path, Action<SKCanvas> face)
    {
        using (var file = File.Create(path))
        using (var canvas = SKSvgCanvas.Create(new SKRect(0, 0, 256, 256), file))
            Paint(canvas, face);
    }

    private static void Paint(SKCanvas canvas, Action<SKCanvas> face)
    {
        // The lower tile lies to the right and below; the upper one a floor's step up and left of it.
        Tile(canvas, new SKRect(70, 62, 212, 246), face: null);
        Tile(canvas, new SKRect(36, 18, 178, 202), face);
    }

    /// <summary>One tile whose top face fills the rectangle, its sides below and to the right.</summary>
    private static void Tile(SKCanvas canvas, SKRect top, Action<SKCanvas>? face)
    {
        const float depth = 26f;
        const float upper = 0.62f;
        // The soft shadow is a few faint outlines, each a little larger: SVG has no blur that every icon
        // theme renders, and this reads the same in both.
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 20), IsAntialias = true };
        var under = new SKRect(top.Left + 10, top.Top + 12, top.Right + depth + 6, top.Bottom + depth + 8);
        for (var spread = 8f; spread >= 0f; spread -= 2f)
        {
            var ring = under;
            ring.Inflate(spread - 4f, spread - 4f);
            canvas.DrawRoundRect(new SKRoundRect(ring, 18 + spread), shadow);
        }
        // The near side runs under the face, the right side beside it; each in two layers.
        Band(canvas, top, 0f, depth * upper, Side, SideShade);
        Band(canvas, top, depth * upper, depth, Base, BaseShade);
        if (face != null)
        {
            // The face is drawn as the tiles' pictures are, in their own size, fitted to the top.
            canvas.Save();
            canvas.Translate(top.Left, top.Top);
            canvas.Scale(top.Width / Art.Width, top.Height / Art.Height);
            FaceBlank.Draw(canvas);
            canvas.ClipRoundRect(FaceBlank.Outline(), SKClipOperation.Intersect, true);
            face(canvas);
            canvas.Restore();
        }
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
