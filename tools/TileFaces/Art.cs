/*
 * Holds the face size, the palette and the drawing primitives that the suit and bonus drawings are
 * built from. Callers outline a shape in an SKPathBuilder or get a ready path from Leaf, TextPath
 * or Union, then hand it to Fill, Stroke or Shape, which create and dispose their own paint. Paths
 * and paints that are returned belong to the caller, who must dispose them. Later calls paint over
 * earlier ones, so call order decides what is in front.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>Colours and small drawing helpers shared by every face.</summary>
internal static class Art
{
    public const int Width = 216;
    public const int Height = 280;
    public const float CentreX = Width / 2f;

    // Blue, vermilion and jade are the suit colours; they stay apart for red-green colour-blind
    // players because the jade leans to blue and the red to orange, and shapes always differ too.
    public static readonly SKColor Ink = new(0x1B, 0x24, 0x40);
    public static readonly SKColor Blue = new(0x1F, 0x5B, 0xB0);
    public static readonly SKColor Red = new(0xD4, 0x3F, 0x27);
    public static readonly SKColor Jade = new(0x0E, 0x72, 0x4E);
    public static readonly SKColor Orange = new(0xE6, 0x84, 0x1E);
    public static readonly SKColor Gold = new(0xC0, 0x82, 0x18);
    public static readonly SKColor Steel = new(0x2E, 0x62, 0x9E);
    public static readonly SKColor Brown = new(0x7A, 0x4E, 0x2D);
    public static readonly SKColor Ivory = new(0xFF, 0xFB, 0xEF);

    /// <summary>
    /// Loaded when the class is initialised, so a missing font stops even the faces that carry no
    /// text.
    /// </summary>
    private static readonly SKTypeface Bold = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")
        ?? throw new InvalidOperationException("DejaVu Sans Bold not found at /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");

    /// <summary>
    /// Scales each channel towards black and keeps alpha; amount runs from 0 (unchanged) to 1
    /// (black). Fractions are cut off: Jade (14, 114, 78) at 0.4 gives (8, 68, 46).
    /// </summary>
    public static SKColor Darker(SKColor c, float amount) =>
        new((byte)(c.Red * (1 - amount)), (byte)(c.Green * (1 - amount)), (byte)(c.Blue * (1 - amount)), c.Alpha);

    /// <summary>
    /// Moves each channel the given share of its way to 255, so 0.5 takes 100 to 177.
    /// </summary>
    public static SKColor Lighter(SKColor c, float amount) =>
        new((byte)(c.Red + (255 - c.Red) * amount), (byte)(c.Green + (255 - c.Green) * amount),
            (byte)(c.Blue + (255 - c.Blue) * amount), c.Alpha);

    public static SKPaint FillPaint(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps carry a line half its width beyond both end points.
    /// </summary>
    public static SKPaint StrokePaint(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static void Circle(SKCanvas canvas, float x, float y, float r, SKColor colour)
    {
        using var paint = FillPaint(colour);
        canvas.DrawCircle(x, y, r, paint);
    }

    public static void CircleOutline(SKCanvas canvas, float x, float y, float r, SKColor colour, float width)
    {
        using var paint = StrokePaint(colour, width);
        canvas.DrawCircle(x, y, r, paint);
    }

    /// <summary>
    /// A snapshot leaves the builder usable, so one builder can be filled and then stroked.
    /// </summary>
    public static void Fill(SKCanvas canvas, SKPathBuilder builder, SKColor colour)
    {
        using var path = builder.Snapshot();
        Fill(canvas, path, colour);
    }

    public static void Stroke(SKCanvas canvas, SKPathBuilder builder, SKColor colour, float width)
    {
        using var path = builder.Snapshot();
        Stroke(canvas, path, colour, width);
    }

    public static void Shape(SKCanvas canvas, SKPathBuilder builder, SKColor colour, float rim = 2f)
    {
        using var path = builder.Snapshot();
        Shape(canvas, path, colour, rim);
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKColor colour)
    {
        using var paint = FillPaint(colour);
        canvas.DrawPath(path, paint);
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor colour, float width)
    {
        using var paint = StrokePaint(colour, width);
        canvas.DrawPath(path, paint);
    }

    /// <summary>Fills a shape and rims it with a darker edge, the look every emblem shares.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor colour, float rim = 2f)
    {
        Fill(canvas, path, colour);
        // The rim is centred on the outline, so it must follow the fill to stay whole, and it
        // makes the shape rim / 2 larger all round.
        Stroke(canvas, path, Darker(colour, 0.4f), rim);
    }

    public static void Line(SKCanvas canvas, float x0, float y0, float x1, float y1, SKColor colour, float width)
    {
        using var paint = StrokePaint(colour, width);
        canvas.DrawLine(x0, y0, x1, y1, paint);
    }

    /// <summary>The outline of bold text, centred on (cx, cy) by its ink, not its advance.</summary>
    public static SKPath TextPath(string text, float size, float cx, float cy)
    {
        using var font = new SKFont(Bold, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        var bounds = path.TightBounds;
        // The text was laid out from the origin, so its ink centre is moved onto the target: ink
        // from x = 2 to 18 has its middle at 10, and for cx = 38 it shifts by 28.
        path.Offset(cx - bounds.MidX, cy - bounds.MidY);
        return path;
    }

    /// <summary>
    /// Returns a new path and leaves both inputs for the caller to dispose.
    /// </summary>
    public static SKPath Union(SKPath a, SKPath b) =>
        a.Op(b, SKPathOp.Union) ?? throw new InvalidOperationException("path union failed");

    /// <summary>A leaf or petal: pointed at both ends, from base along an angle.</summary>
    public static SKPath Leaf(float x, float y, float length, float width, float angleDegrees, float bend = 0f)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(0, 0);
        // Bend shifts the control points of both edges the same way, bowing the leaf while its
        // tips stay put. With width 20 and bend 0.5 the first pair sits at -23 and 3 instead of
        // -13 and 13. The curves stay inside their control points, so an unbent leaf is about 0.9
        // of width across.
        builder.CubicTo(length * 0.25f, -width * (0.65f + bend), length * 0.7f, -width * (0.55f + bend), length, 0);
        builder.CubicTo(length * 0.7f, width * (0.55f - bend), length * 0.25f, width * (0.65f - bend), 0, 0);
        builder.Close();
        var path = builder.Detach();
        // Rotation comes before the move because it turns about the origin, where the base still
        // lies; the other way round would swing the leaf away from (x, y).
        path.Transform(SKMatrix.CreateRotationDegrees(angleDegrees));
        path.Offset(x, y);
        return path;
    }

    /// <summary>
    /// Canvas y grows downwards, so angles run clockwise: 0 is right, 90 is down and -90 is
    /// straight up.
    /// </summary>
    public static SKPoint Polar(float cx, float cy, float r, float angleDegrees)
    {
        var a = angleDegrees * MathF.PI / 180f;
        return new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }
}
