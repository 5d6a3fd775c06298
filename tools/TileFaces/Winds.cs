using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>The winds: a large letter inside a compass ring whose own point is marked in orange.</summary>
internal static class Winds
{
    private const float Cx = Art.CentreX;
    private const float Cy = 146f;
    private const float Ring = 72f;

    /// <param name="letter">E, W, S or N.</param>
    /// <param name="heading">Screen angle of the wind's point: 0 east, 90 south, 180 west, 270 north.</param>
    public static void Draw(SKCanvas canvas, string letter, float heading)
    {
        var pale = new SKColor(0x8F, 0xA6, 0xC4);
        Art.CircleOutline(canvas, Cx, Cy, Ring, pale, 4f);
        Art.CircleOutline(canvas, Cx, Cy, Ring - 9, pale, 1.5f);
        for (var k = 0; k < 8; k++)
        {
            var a = k * 45f;
            var tickIn = Art.Polar(Cx, Cy, Ring - 9, a);
            var tickOut = Art.Polar(Cx, Cy, Ring, a);
            Art.Line(canvas, tickIn.X, tickIn.Y, tickOut.X, tickOut.Y, pale, k % 2 == 0 ? 3f : 2f);
        }
        for (var k = 0; k < 4; k++)
        {
            var a = k * 90f;
            if (a.Equals(heading))
                continue;
            using var point = Pointer(a, Ring + 1, Ring + 15, 9f);
            Art.Fill(canvas, point, pale);
        }
        using (var own = Pointer(heading, Ring - 16, Ring + 26, 17f))
            Art.Shape(canvas, own, Art.Orange, 2f);

        using var glyph = Art.TextPath(letter, 108, Cx, Cy);
        Art.Fill(canvas, glyph, Art.Ink);
    }

    /// <summary>A kite-shaped compass point along a heading, from one radius out to another.</summary>
    private static SKPath Pointer(float heading, float from, float to, float halfWidth)
    {
        using var path = new SKPathBuilder();
        var baseMid = from + (to - from) * 0.35f;
        var tip = Art.Polar(Cx, Cy, to, heading);
        var left = Art.Polar(Cx, Cy, baseMid, heading - halfWidth * 57.3f / baseMid);
        var right = Art.Polar(Cx, Cy, baseMid, heading + halfWidth * 57.3f / baseMid);
        var tail = Art.Polar(Cx, Cy, from, heading);
        path.MoveTo(tip);
        path.LineTo(left);
        path.LineTo(tail);
        path.LineTo(right);
        path.Close();
        return path.Detach();
    }
}
