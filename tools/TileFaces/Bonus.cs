/*
 * Draws the flower and season pictures and the numbered frames that go with them, at fixed
 * coordinates on the 216 by 280 face. A frame and a picture are separate calls on the same canvas,
 * and neither draws the other. Each picture is painted from back to front, with later shapes
 * hiding the roots and cut ends of earlier ones, so the order of statements matters. Repeated
 * forms such as petals, blossoms and maple leaves come from private helpers built on Art.Leaf and
 * Art.Polar, and no state is kept between calls.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>
/// Flowers and seasons. Each group has its own frame (gold with round corners and a round badge
/// for flowers, blue with square corners and a diamond badge for seasons), so a player reads the
/// group from the frame and the face from the picture.
/// </summary>
internal static class Bonus
{
    private const float Cx = Art.CentreX;

    public static void FlowerFrame(SKCanvas canvas, int number)
    {
        var gold = Art.Gold;
        using (var outer = new SKPathBuilder())
        {
            outer.AddRoundRect(new SKRoundRect(new SKRect(15, 15, Art.Width - 15, Art.Height - 15), 14f));
            Art.Stroke(canvas, outer, gold, 3.5f);
        }
        using (var inner = new SKPathBuilder())
        {
            inner.AddRoundRect(new SKRoundRect(new SKRect(21, 21, Art.Width - 21, Art.Height - 21), 9f));
            Art.Stroke(canvas, inner, gold, 1.3f);
        }
        // The badge goes on after both frame lines because it covers their top left corner,
        // reaching from 19 to 57 in each direction.
        Art.Circle(canvas, 38, 38, 19, gold);
        Art.CircleOutline(canvas, 38, 38, 19, Art.Darker(gold, 0.35f), 1.5f);
        Badge(canvas, number, 38, 38);
    }

    public static void SeasonFrame(SKCanvas canvas, int number)
    {
        var steel = Art.Steel;
        using (var outer = new SKPathBuilder())
        {
            outer.AddRect(new SKRect(15, 15, Art.Width - 15, Art.Height - 15));
            Art.Stroke(canvas, outer, steel, 3.5f);
        }
        using (var inner = new SKPathBuilder())
        {
            inner.AddRect(new SKRect(21, 21, Art.Width - 21, Art.Height - 21));
            Art.Stroke(canvas, inner, steel, 1.3f);
        }
        using (var diamond = new SKPathBuilder())
        {
            // The diamond reaches 24 from (38, 38), the same centre as the flower badge, so the
            // number sits in the same place on both kinds of frame.
            diamond.MoveTo(38, 14);
            diamond.LineTo(62, 38);
            diamond.LineTo(38, 62);
            diamond.LineTo(14, 38);
            diamond.Close();
            Art.Shape(canvas, diamond, steel, 1.5f);
        }
        Badge(canvas, number, 38, 38);
    }

    private static void Badge(SKCanvas canvas, int number, float x, float y)
    {
        // The text is centred by its ink, so a narrow 1 sits as centrally as a 4. It is filled in
        // ivory and needs the coloured badge already beneath it.
        using var digit = Art.TextPath(number.ToString(System.Globalization.CultureInfo.InvariantCulture), 25, x, y);
        Art.Fill(canvas, digit, Art.Ivory);
    }

    public static void Plum(SKCanvas canvas)
    {
        using (var branch = new SKPathBuilder())
        {
            branch.MoveTo(44, 250);
            // The two curves meet at (120, 130) with almost the same slope, 30 in 40 and then 22
            // in 30, so the branch shows no kink.
            branch.CubicTo(70, 200, 80, 160, 120, 130);
            branch.CubicTo(150, 108, 168, 90, 178, 60);
            Art.Stroke(canvas, branch, Art.Brown, 9f);
        }
        using (var twig = new SKPathBuilder())
        {
            twig.MoveTo(86, 180);
            twig.CubicTo(110, 178, 140, 190, 168, 206);
            // A second MoveTo starts a separate twig in the same path, so one stroke draws both.
            // Each begins close to the main branch.
            twig.MoveTo(134, 118);
            twig.CubicTo(120, 96, 102, 84, 80, 80);
            Art.Stroke(canvas, twig, Art.Brown, 5f);
        }
        var pink = new SKColor(0xE0, 0x4F, 0x86);
        // The blossoms cover the bend of the branch and the ends of the branch and twigs, so they
        // must be drawn after the wood.
        Blossom(canvas, 122, 130, 30, pink);
        Blossom(canvas, 160, 204, 22, pink);
        Blossom(canvas, 82, 80, 20, pink);
        Blossom(canvas, 172, 70, 16, pink);
        foreach (var (x, y) in new[] { (64f, 214f), (100f, 182f), (150f, 100f) })
        {
            Art.Circle(canvas, x, y, 7f, Art.Darker(pink, 0.15f));
            Art.CircleOutline(canvas, x, y, 7f, Art.Darker(pink, 0.45f), 1.2f);
        }
    }

    private static void Blossom(SKCanvas canvas, float x, float y, float r, SKColor colour)
    {
        var rim = Art.Darker(colour, 0.4f);
        for (var k = 0; k < 5; k++)
        {
            // Petal centres lie 72 degrees apart with the first straight up. At r = 30 they are
            // 16.5 out with radius 15, so neighbours overlap and the flower reaches 31.5, slightly
            // more than r.
            var p = Art.Polar(x, y, r * 0.55f, k * 72f - 90f);
            Art.Circle(canvas, p.X, p.Y, r * 0.5f, colour);
            Art.CircleOutline(canvas, p.X, p.Y, r * 0.5f, rim, 1.4f);
        }
        // The pale heart covers the middle, where the petal rims cross.
        Art.Circle(canvas, x, y, r * 0.42f, Art.Lighter(colour, 0.45f));
        for (var k = 0; k < 5; k++)
        {
            // Starting at -54 instead of -90 turns the stamens by half a step, so each falls
            // between two petals.
            var p = Art.Polar(x, y, r * 0.3f, k * 72f - 54f);
            // The fixed 0.8 keeps the dots from vanishing on small flowers: r = 16 gives about 2.1
            // and r = 30 gives 3.2.
            Art.Circle(canvas, p.X, p.Y, r * 0.08f + 0.8f, Art.Gold);
        }
        Art.Circle(canvas, x, y, r * 0.14f, Art.Gold);
    }

    public static void Orchid(SKCanvas canvas)
    {
        var leaf = Art.Jade;
        // The bend changes sign between the left and right blades because it is measured across
        // the leaf before rotation. With these signs both sides bow outwards and down, away from
        // the stem.
        foreach (var (angle, length, bend) in new[] { (-152f, 86f, 0.5f), (-120f, 140f, 0.45f), (-62f, 130f, -0.5f), (-30f, 86f, -0.4f) })
        {
            using var blade = Art.Leaf(Cx, 252, length, 11, angle, bend);
            Art.Shape(canvas, blade, leaf, 1.4f);
        }
        using (var stem = new SKPathBuilder())
        {
            stem.MoveTo(Cx, 250);
            stem.CubicTo(Cx + 10, 180, Cx + 30, 130, Cx + 24, 92);
            Art.Stroke(canvas, stem, Art.Darker(leaf, 0.2f), 3.5f);
        }
        var violet = new SKColor(0x8A, 0x3F, 0xB0);
        // The upper bloom is centred 2 from the stem's end and hides it.
        OrchidBloom(canvas, Cx + 22, 92, 34, violet);
        OrchidBloom(canvas, Cx - 28, 150, 26, violet);
        // The side stalk starts beside the main stem and ends inside the lower bloom. Being drawn
        // after the blooms, it lies on top of that flower.
        using var pedicel = new SKPathBuilder();
        pedicel.MoveTo(Cx + 12, 170);
        pedicel.QuadTo(Cx - 6, 160, Cx - 22, 156);
        Art.Stroke(canvas, pedicel, Art.Darker(leaf, 0.2f), 3f);
    }

    private static void OrchidBloom(SKCanvas canvas, float x, float y, float r, SKColor colour)
    {
        // Three petals point up and to the sides; the two at 40 and 140 degrees point down. Those
        // come last, so they overlap the others, and the test below picks them out for the paler
        // tint. Changing either angle means changing that test too.
        foreach (var angle in new[] { -90f, -18f, -162f, 40f, 140f })
        {
            using var petal = Art.Leaf(x, y, r, r * 0.42f, angle);
            Art.Shape(canvas, petal, angle is 40f or 140f ? Art.Lighter(colour, 0.35f) : colour, 1.4f);
        }
        using var lip = new SKPathBuilder();
        // The lip starts just above the centre and hangs to 0.55 r below it, over the lower
        // petals.
        lip.AddOval(new SKRect(x - r * 0.28f, y - r * 0.05f, x + r * 0.28f, y + r * 0.55f));
        Art.Shape(canvas, lip, Art.Darker(colour, 0.3f), 1.2f);
        Art.Circle(canvas, x, y, r * 0.14f, Art.Gold);
    }

    public static void Chrysanthemum(SKCanvas canvas)
    {
        var leaf = Art.Jade;
        using (var stem = new SKPathBuilder())
        {
            stem.MoveTo(Cx - 6, 252);
            stem.CubicTo(Cx - 4, 210, Cx + 4, 170, Cx, 120);
            Art.Stroke(canvas, stem, Art.Darker(leaf, 0.2f), 5f);
        }
        foreach (var (x, y, angle) in new[] { (Cx - 4, 222f, 200f), (Cx - 2, 196f, -24f) })
        {
            using var blade = Art.Leaf(x, y, 58, 20, angle);
            Art.Shape(canvas, blade, leaf, 1.4f);
        }
        const float bx = Cx;
        const float by = 116f;
        var outer = new SKColor(0xE8, 0x9A, 0x12);
        var inner = new SKColor(0xD0, 0x6A, 0x10);
        for (var k = 0; k < 20; k++)
        {
            // Twenty petals at 18 degrees close the ring exactly.
            using var petal = Art.Leaf(bx, by, 66, 11, k * 18f);
            Art.Shape(canvas, petal, outer, 1.3f);
        }
        for (var k = 0; k < 14; k++)
        {
            // Fourteen petals need 360 / 14, about 25.7 degrees each, so the last gap is only 0.2
            // wider than the rest. The added 9 is half an outer step and keeps the first inner
            // petal from lying straight on an outer one.
            using var petal = Art.Leaf(bx, by, 42, 10, k * 25.7f + 9f);
            Art.Shape(canvas, petal, inner, 1.2f);
        }
        // The disc goes on last because all the petals start at this one point.
        Art.Circle(canvas, bx, by, 13, Art.Brown);
        Art.CircleOutline(canvas, bx, by, 13, Art.Darker(Art.Brown, 0.4f), 1.5f);
    }

    public static void BambooPlant(SKCanvas canvas)
    {
        var culm = new SKColor(0x3E, 0x8E, 0x3A);
        var leaf = Art.Darker(Art.Jade, 0.05f);
        foreach (var (x, top, w) in new[] { (Cx - 28, 72f, 17f), (Cx + 26, 118f, 13f) })
        {
            // Segments repeat every 36 and are 34 tall, leaving 2 between them. The stalk from 72
            // gets five, the last starting at 216. The one from 118 gets four, and its last, from
            // 226, would reach 260 but is cut off at 254.
            for (var y = top; y < 250; y += 36)
            {
                using var seg = new SKPathBuilder();
                seg.AddRoundRect(new SKRoundRect(new SKRect(x - w / 2, y, x + w / 2, MathF.Min(y + 34, 254)), 3f));
                Art.Shape(canvas, seg, culm, 1.4f);
                Art.Line(canvas, x - w * 0.2f, y + 5, x - w * 0.2f, MathF.Min(y + 29, 249), Art.Lighter(culm, 0.4f), 2.2f);
                // This node line is one wider than the stalk on each side and marks where a
                // segment begins.
                Art.Line(canvas, x - w / 2 - 1, y + 1, x + w / 2 + 1, y + 1, Art.Darker(culm, 0.4f), 3f);
            }
        }
        // Leaf sprigs: a short twig from a joint, with narrow leaves hanging from its tip.
        var twig = Art.Darker(culm, 0.2f);
        // The y values must match segment tops from the loop above: 72, 144 and 216 on the left
        // stalk, and 118 + 36 = 154 on the right. Changing a stalk's top or the step of 36 would
        // leave these twigs off the joints.
        foreach (var (x, y, dx, dy, length, angles) in new[]
                 {
                     (Cx - 28, 72f, 18f, -20f, 50f, new[] { -40f, -10f, 22f }),
                     (Cx - 28, 144f, -16f, -8f, 42f, new[] { 150f, 178f, 205f }),
                     (Cx + 26, 154f, 16f, -12f, 44f, new[] { -28f, 2f, 32f }),
                     (Cx - 28, 216f, -14f, -6f, 42f, new[] { 160f, 192f }),
                 })
        {
            Art.Line(canvas, x, y, x + dx, y + dy, twig, 3f);
            foreach (var a in angles)
            {
                // Past 90 degrees a leaf points left, which turns its bend over. Flipping the sign
                // makes leaves on both sides arch upwards.
                using var blade = Art.Leaf(x + dx, y + dy, length, 10, a, a > 90f ? -0.25f : 0.25f);
                Art.Shape(canvas, blade, leaf, 1.3f);
            }
        }
    }

    public static void Spring(SKCanvas canvas)
    {
        using (var soil = new SKPathBuilder())
        {
            soil.MoveTo(34, 250);
            soil.CubicTo(60, 206, 156, 206, 182, 250);
            soil.Close();
            Art.Shape(canvas, soil, Art.Brown, 2f);
        }
        var green = new SKColor(0x3C, 0x9A, 0x3C);
        using (var stem = new SKPathBuilder())
        {
            // The mound's crest is at y = 217, so a stem starting at 220 is rooted just inside it.
            stem.MoveTo(Cx, 220);
            stem.CubicTo(Cx - 4, 180, Cx + 6, 150, Cx, 118);
            Art.Stroke(canvas, stem, Art.Darker(green, 0.25f), 6f);
        }
        // The opposite bend signs of the left and right leaves make both sag downwards.
        using (var left = Art.Leaf(Cx - 2, 150, 74, 30, -160f, 0.15f))
            Art.Shape(canvas, left, green, 2f);
        using (var right = Art.Leaf(Cx + 2, 132, 80, 32, -22f, -0.15f))
            Art.Shape(canvas, right, green, 2f);
        using (var bud = Art.Leaf(Cx, 122, 40, 15, -90f))
            Art.Shape(canvas, bud, Art.Lighter(green, 0.25f), 1.6f);

        var rain = new SKColor(0x3D, 0x8B, 0xD8);
        foreach (var (x, y) in new[] { (56f, 84f), (160f, 70f), (176f, 140f), (46f, 150f) })
        {
            using var drop = new SKPathBuilder();
            drop.MoveTo(x, y - 12);
            // Two mirrored curves run from the point at y - 12 down to the belly at y + 8 and back
            // to the start, which closes the drop.
            drop.CubicTo(x + 9, y, x + 7, y + 8, x, y + 8);
            drop.CubicTo(x - 7, y + 8, x - 9, y, x, y - 12);
            Art.Shape(canvas, drop, rain, 1.2f);
        }
    }

    public static void Summer(SKCanvas canvas)
    {
        const float x = Cx;
        const float y = 146f;
        var rays = Art.Orange;
        for (var k = 0; k < 12; k++)
        {
            var a = k * 30f;
            var longRay = k % 2 == 0;
            var tip = Art.Polar(x, y, longRay ? 86 : 72, a);
            // A ray is 22 degrees wide at its base, leaving 8 degrees to the next. Its base edge
            // passes 50 * cos 11, about 49.1, from the centre, and the disc's outline reaches
            // 49.25, so no gap shows between sun and rays.
            var l = Art.Polar(x, y, 50, a - 11);
            var r = Art.Polar(x, y, 50, a + 11);
            using var ray = new SKPathBuilder();
            ray.MoveTo(tip);
            ray.LineTo(l);
            ray.LineTo(r);
            ray.Close();
            Art.Shape(canvas, ray, longRay ? rays : new SKColor(0xF2, 0xB1, 0x1E), 1.5f);
        }
        using var disc = new SKPaint { IsAntialias = true };
        // The bright centre lies up and to the left of the disc's own centre, which lights the sun
        // from that side. The far edge of the disc is about 66 from it, beyond the gradient's 64,
        // so clamping fills that sliver with the darker colour.
        disc.Shader = SKShader.CreateRadialGradient(new SKPoint(x - 12, y - 14), 64,
            [new SKColor(0xFF, 0xE0, 0x5A), new SKColor(0xF3, 0x9C, 0x12)], SKShaderTileMode.Clamp);
        canvas.DrawCircle(x, y, 48, disc);
        Art.CircleOutline(canvas, x, y, 48, Art.Darker(rays, 0.3f), 2.5f);
    }

    public static void Fall(SKCanvas canvas)
    {
        using (var trail = new SKPathBuilder())
        {
            trail.MoveTo(150, 92);
            trail.CubicTo(110, 100, 160, 126, 102, 138);
            // Round caps add half the line width at both ends of a dash, so 7 on and 7 off shows
            // as about 9.5 on and 4.5 off.
            using var dashes = SKPathEffect.CreateDash([7f, 7f], 0f);
            using var paint = Art.StrokePaint(new SKColor(0xB8, 0xA0, 0x78), 2.5f);
            paint.PathEffect = dashes;
            // The path is drawn directly because Art.Stroke makes its own paint and could not
            // carry the dashes.
            using var trailPath = trail.Snapshot();
            canvas.DrawPath(trailPath, paint);
        }
        MapleLeaf(canvas, 108, 184, 66, -20f, new SKColor(0xD9, 0x5B, 0x16));
        MapleLeaf(canvas, 160, 70, 28, 35f, new SKColor(0xB5, 0x7A, 0x1E));
    }

    /// <summary>A five-lobed leaf with veins, stem pointing down before rotation.</summary>
    private static void MapleLeaf(SKCanvas canvas, float x, float y, float size, float angle, SKColor colour)
    {
        // The leaf is built around (0, 0), where its lobes meet, and the canvas places and turns
        // it; Restore undoes this for the next drawing.
        canvas.Save();
        canvas.Translate(x, y);
        canvas.RotateDegrees(angle);
        var leaf = Art.Leaf(0, 0, size, size * 0.36f, -90f);
        // The side lobes mirror each other about the upright one at -90: 52 degrees away for the
        // long pair and 102 for the short. At size 66 the lobes measure 66, 56.1 and 36.3.
        foreach (var (lobeAngle, length) in new[] { (-38f, 0.85f), (-142f, 0.85f), (12f, 0.55f), (168f, 0.55f) })
        {
            using var lobe = Art.Leaf(0, 0, size * length, size * length * 0.36f, lobeAngle);
            // Merging the lobes into one outline lets the rim run round the whole leaf instead of
            // across its middle. Union makes a new path, so the old one is disposed only after it
            // has been merged.
            var merged = Art.Union(leaf, lobe);
            leaf.Dispose();
            leaf = merged;
        }
        Art.Shape(canvas, leaf, colour, 2f);
        leaf.Dispose();
        var vein = Art.Darker(colour, 0.35f);
        // These angles repeat the lobes' and have to change with them. Each vein is shorter than
        // its lobe, 0.8 against 1 for the middle one, and so ends inside the leaf.
        foreach (var (lobeAngle, length) in new[] { (-90f, 0.8f), (-38f, 0.65f), (-142f, 0.65f), (12f, 0.4f), (168f, 0.4f) })
        {
            var end = Art.Polar(0, 0, size * length, lobeAngle);
            Art.Line(canvas, 0, 0, end.X, end.Y, vein, 2f);
        }
        Art.Line(canvas, 0, 0, 0, size * 0.45f, vein, 3.5f);
        canvas.Restore();
    }

    public static void Winter(SKCanvas canvas)
    {
        const float x = Cx;
        const float y = 148f;
        var ice = new SKColor(0x2A, 0x6F, 0xC0);
        for (var k = 0; k < 6; k++)
        {
            // Six arms at steps of 60 degrees, the first straight up: from (108, 148) to (108,
            // 68).
            var a = k * 60f - 90f;
            var end = Art.Polar(x, y, 80, a);
            Art.Line(canvas, x, y, end.X, end.Y, ice, 8f);
            foreach (var (at, len) in new[] { (34f, 22f), (58f, 16f) })
            {
                var from = Art.Polar(x, y, at, a);
                foreach (var side in new[] { -45f, 45f })
                {
                    // Barbs lean 45 degrees from the arm towards its tip. On the first arm the
                    // inner pair starts at (108, 114), and its left barb ends near (92.4, 98.4).
                    var to = Art.Polar(from.X, from.Y, len, a + side);
                    Art.Line(canvas, from.X, from.Y, to.X, to.Y, ice, 6f);
                }
            }
            Art.Circle(canvas, end.X, end.Y, 6f, ice);
        }
        using var hexagon = new SKPathBuilder();
        for (var k = 0; k < 6; k++)
        {
            // Starting at -60 puts the corners halfway between the arms, so every arm leaves
            // through the middle of a flat side.
            var p = Art.Polar(x, y, 18, k * 60f - 60f);
            if (k == 0)
                hexagon.MoveTo(p);
            else
                hexagon.LineTo(p);
        }
        hexagon.Close();
        // The ivory fill hides the crossing of the arms, so it must follow them, and the outline
        // comes after it to stay at full width.
        Art.Fill(canvas, hexagon, Art.Ivory);
        Art.Stroke(canvas, hexagon, ice, 4f);
    }
}
