/*
 * Paints a numeral with a square seal beneath it onto a canvas the caller supplies. Draw does the
 * numeral, then hands the seal's centre and side length to DrawSeal. There the red body must come
 * first, because the ivory frame, lattice and centre dot are painted over it.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>The symbols suit: a large numeral over the suit's red seal.</summary>
internal static class Symbols
{
    private const float Cx = Art.CentreX;

    public static void Draw(SKCanvas canvas, int value)
    {
        using (var numeral = Art.TextPath(value.ToString(System.Globalization.CultureInfo.InvariantCulture), 150, Cx, 94))
        {
            Art.Fill(canvas, numeral, Art.Ink);
        }
        DrawSeal(canvas, Cx, 206, 84);
    }

    /// <summary>A square vermilion seal with a pale lattice knot cut into it.</summary>
    private static void DrawSeal(SKCanvas canvas, float x, float y, float size)
    {
        // Half the side, so edges are offsets from the centre: size 84 at y 206 spans 164 to 248.
        var h = size / 2f;
        using (var seal = new SKPathBuilder())
        {
            seal.AddRoundRect(new SKRoundRect(new SKRect(x - h, y - h, x + h, y + h), 9f));
            Art.Shape(canvas, seal, Art.Red, 2f);
        }
        using (var frame = new SKPathBuilder())
        {
            frame.AddRoundRect(new SKRoundRect(new SKRect(x - h + 7, y - h + 7, x + h - 7, y + h - 7), 5f));
            Art.Stroke(canvas, frame, Art.Ivory, 3f);
        }

        // An endless-knot lattice: two interlaced squares, one turned by 45 degrees.
        var k = h * 0.46f;
        // With size 84, k is about 19.3, well inside the frame's 35.
        using (var square = new SKPathBuilder())
        {
            square.AddRect(new SKRect(x - k, y - k, x + k, y + k));
            Art.Stroke(canvas, square, Art.Ivory, 5f);
        }
        using (var diamond = new SKPathBuilder())
        {
            // Centre to tip. The outlines cross only while d lies between k and 2k; here 25.5
            // passes the square's sides at 19.3.
            var d = k * 1.32f;
            diamond.MoveTo(x, y - d);
            diamond.LineTo(x + d, y);
            diamond.LineTo(x, y + d);
            diamond.LineTo(x - d, y);
            diamond.Close();
            Art.Stroke(canvas, diamond, Art.Ivory, 5f);
        }
        Art.Circle(canvas, x, y, 6f, Art.Ivory);
    }
}
