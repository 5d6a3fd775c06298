/*
 * Draws the bamboo face for a value by placing sticks at fixed positions, or a bird for the one.
 * Draw picks the arrangement; regular grids go through Rows, the eight has its own method because
 * its inner sticks lean, and all of them end in Stick, which the bird also uses for its perch.
 * Stick lengths and row centres are chosen together, so changing one means checking the other. No
 * state is kept between calls.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>The bamboo suit: jointed sticks in the traditional arrangements, a bird for the one.</summary>
internal static class Bamboo
{
    private const float Cx = Art.CentreX;

    /// <summary>
    /// Values 1 to 8 have their own case; any other value, 9 included, draws the grid of nine.
    /// </summary>
    public static void Draw(SKCanvas canvas, int value)
    {
        var b = Art.Blue;
        var r = Art.Red;
        var g = Art.Jade;
        switch (value)
        {
            case 1:
                DrawBird(canvas);
                break;
            case 2:
                // Rows at 85 and 195 lie evenly about the middle of the face, y = 140. At length
                // 100 they span 35 to 135 and 145 to 245.
                Stick(canvas, Cx, 85, 100, g);
                Stick(canvas, Cx, 195, 100, b);
                break;
            case 3:
                Stick(canvas, Cx, 85, 100, b);
                Stick(canvas, Cx - 34, 195, 100, g);
                Stick(canvas, Cx + 34, 195, 100, g);
                break;
            case 4:
                Rows(canvas, [-38, 38], [85, 195], 100, [g, b, b, g]);
                break;
            case 5:
                Rows(canvas, [-58, 58], [85, 195], 100, [g, b, b, g]);
                // The fifth stick spans 90 to 190, alongside both rows, so the columns stand at 58
                // from the centre and not at 38 as in the four.
                Stick(canvas, Cx, 140, 100, r);
                break;
            case 6:
                Rows(canvas, [-54, 0, 54], [85, 195], 100, [g, g, g, b, b, b]);
                break;
            case 7:
                Stick(canvas, Cx, 56, 66, r);
                // Three rows need the shorter length 66: centres 84 apart leave 18 between stick
                // ends.
                Rows(canvas, [-54, 0, 54], [140, 224], 66, [g, b, g, g, b, g]);
                break;
            case 8:
                DrawEight(canvas);
                break;
            default:
                Rows(canvas, [-58, 0, 58], [56, 140, 224], 66, [r, b, g, r, b, g, r, b, g]);
                break;
        }
    }

    /// <summary>
    /// The xs are offsets from the centre line but the ys are canvas positions. Colours are used
    /// left to right, top row first, so [g, b, b, g] on two columns puts green at top left and
    /// bottom right. There must be at least one colour per stick, or the index runs out of range.
    /// </summary>
    private static void Rows(SKCanvas canvas, float[] xs, float[] ys, float length, SKColor[] colours)
    {
        var i = 0;
        foreach (var y in ys)
            foreach (var x in xs)
                Stick(canvas, Cx + x, y, length, colours[i++]);
    }

    /// <summary>Two rows of four: upright sticks outside, a V above and a Λ below inside.</summary>
    private static void DrawEight(SKCanvas canvas)
    {
        foreach (var (y, tilt, colour) in new[] { (82f, 1f, Art.Jade), (198f, -1f, Art.Blue) })
        {
            Stick(canvas, Cx - 70, y, 100, colour);
            Stick(canvas, Cx + 70, y, 100, colour);
            // A negative angle leans the top to the left. At -17 degrees the left stick's top is
            // about 42 from the centre line and its foot 12, which with its mirror image makes the
            // V; a tilt of -1 swaps the ends for the lower row.
            Stick(canvas, Cx - 27, y, 102, Art.Red, -17f * tilt);
            Stick(canvas, Cx + 27, y, 102, Art.Red, 17f * tilt);
        }
    }

    /// <summary>One bamboo stick with knuckled joints at both ends and in the middle.</summary>
    private static void Stick(SKCanvas canvas, float x, float y, float length, SKColor colour, float angle = 0f)
    {
        const float w = 24f;
        var dark = Art.Darker(colour, 0.4f);
        canvas.Save();
        // From here on the stick is drawn upright about its own centre at (0, 0), and the canvas
        // does the placing and leaning. Restore at the end keeps this from adding up over the next
        // sticks.
        canvas.Translate(x, y);
        canvas.RotateDegrees(angle);
        var half = length / 2f;
        foreach (var (top, bottom) in new[] { (-half, 0f), (0f, half) })
        {
            using var segment = new SKPathBuilder();
            segment.MoveTo(-w * 0.42f, top);
            // The control points pull the walls in from 0.42 to 0.30 of w, so each half is about
            // 20 wide at the joints and 16 at its waist.
            segment.CubicTo(-w * 0.30f, top + (bottom - top) * 0.3f, -w * 0.30f, top + (bottom - top) * 0.7f, -w * 0.42f, bottom);
            segment.LineTo(w * 0.42f, bottom);
            segment.CubicTo(w * 0.30f, top + (bottom - top) * 0.7f, w * 0.30f, top + (bottom - top) * 0.3f, w * 0.42f, top);
            segment.Close();
            Art.Shape(canvas, segment, colour, 1.8f);
            // The shine and shade lines stop short of the joints. Their insets of 7 and 8 need a
            // half stick longer than 16, or the lines would run backwards.
            Art.Line(canvas, -w * 0.14f, top + 7, -w * 0.14f, bottom - 7, Art.Lighter(colour, 0.55f), 3f);
            Art.Line(canvas, w * 0.16f, top + 8, w * 0.16f, bottom - 8, Art.Darker(colour, 0.25f), 2f);
        }
        // Joints are drawn last to cover the ends of the segments. They reach 4.5 past each end,
        // so a stick of 100 is 109 tall before its rim, nearly closing the 10 between two rows.
        foreach (var joint in new[] { -half, 0f, half })
        {
            using var knot = new SKPathBuilder();
            knot.AddRoundRect(new SKRoundRect(new SKRect(-w / 2, joint - 4.5f, w / 2, joint + 4.5f), 4.5f));
            Art.Shape(canvas, knot, dark, 1.2f);
        }
        canvas.Restore();
    }

    /// <summary>The one of bamboo: a perched bird with a fanned tail, built from simple shapes.</summary>
    private static void DrawBird(SKCanvas canvas)
    {
        // Perch: a short bamboo stick lying across the lower part of the face.
        Stick(canvas, Cx, 228, 150, Art.Brown, 90f);

        // Tail feathers fan out down and to the left, with eye spots.
        for (var k = 0; k < 5; k++)
        {
            // With 90 pointing down and 180 left, the five feathers stand at 118, 132, 146, 160
            // and 174 degrees.
            var angle = 118f + k * 14f;
            var colour = k % 2 == 0 ? Art.Blue : Art.Jade;
            using var feather = Art.Leaf(116, 150, 84, 15, angle);
            Art.Shape(canvas, feather, colour, 1.5f);
            // The same base and angle as the feather keep the spot on its midline, at 71 of its 84
            // length.
            var spot = Art.Polar(116, 150, 71, angle);
            Art.Circle(canvas, spot.X, spot.Y, 6.5f, Art.Orange);
            Art.Circle(canvas, spot.X, spot.Y, 3f, Art.Darker(Art.Blue, 0.4f));
        }

        // Legs.
        Art.Line(canvas, 118, 176, 112, 214, Art.Orange, 4.5f);
        Art.Line(canvas, 134, 172, 136, 214, Art.Orange, 4.5f);

        // Body and wing.
        using (var body = new SKPathBuilder())
        {
            // The body comes after the tail and legs because it hides the feather roots at (116,
            // 150) and the tops of both legs.
            body.AddOval(new SKRect(88, 108, 168, 184));
            Art.Shape(canvas, body, Art.Jade, 2f);
        }
        using (var wing = Art.Leaf(104, 128, 70, 22, 28f, 0.2f))
            Art.Shape(canvas, wing, Art.Darker(Art.Jade, 0.25f), 1.6f);
        using (var breast = new SKPathBuilder())
        {
            breast.AddOval(new SKRect(134, 120, 166, 172));
            Art.Fill(canvas, breast, Art.Lighter(Art.Orange, 0.15f));
        }

        // Head, crest, beak and eye.
        Art.Circle(canvas, 154, 96, 24, Art.Blue);
        Art.CircleOutline(canvas, 154, 96, 24, Art.Darker(Art.Blue, 0.4f), 2f);
        foreach (var (dx, tip) in new[] { (-10f, -34f), (0f, -40f), (10f, -34f) })
        {
            // Each plume starts at y = 76, inside the head circle whose top is at 72, so no gap
            // shows. Narrow roots and wider tips make the three fan out.
            Art.Line(canvas, 154 + dx * 0.4f, 76, 154 + dx, 96 + tip, Art.Darker(Art.Blue, 0.3f), 2.5f);
            Art.Circle(canvas, 154 + dx, 96 + tip, 5f, Art.Red);
        }
        using (var beak = new SKPathBuilder())
        {
            beak.MoveTo(174, 88);
            beak.LineTo(198, 100);
            beak.LineTo(174, 106);
            beak.Close();
            Art.Shape(canvas, beak, Art.Orange, 1.5f);
        }
        Art.Circle(canvas, 160, 92, 7f, Art.Ivory);
        // The pupil sits 2 right of the eye's centre, so the bird looks towards its beak.
        Art.Circle(canvas, 162, 92, 3.8f, Art.Ink);
    }
}
