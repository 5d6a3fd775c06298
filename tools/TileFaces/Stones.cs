/*
 * Paints the stones faces from flat circles laid over one another. Draw chooses the arrangement
 * for a value; Grid places regular blocks of coins and Coin paints a single one, while the face
 * for one has its own large disc with a Coin at its heart. Since later circles cover earlier ones,
 * the order of the calls is what makes the rings.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>The stones suit: ringed coins in the traditional arrangements of one to nine.</summary>
internal static class Stones
{
    private const float Cx = Art.CentreX;
    private const float Cy = 140f;

    public static void Draw(SKCanvas canvas, int value)
    {
        var b = Art.Blue;
        var r = Art.Red;
        var g = Art.Jade;
        switch (value)
        {
            case 1:
                DrawGrand(canvas);
                break;
            case 2:
                Coin(canvas, Cx, Cy - 60, 40, g);
                Coin(canvas, Cx, Cy + 60, 40, b);
                break;
            case 3:
                Coin(canvas, Cx - 54, Cy - 72, 32, b);
                Coin(canvas, Cx, Cy, 32, r);
                Coin(canvas, Cx + 54, Cy + 72, 32, g);
                break;
            case 4:
                Grid(canvas, [-46, 46], [-54, 54], 33, [b, g, g, b]);
                break;
            case 5:
                Grid(canvas, [-52, 52], [-74, 74], 30, [b, g, g, b]);
                Coin(canvas, Cx, Cy, 30, r);
                break;
            case 6:
                Grid(canvas, [-40, 40], [-80, 0, 80], 30, [g, g, r, r, r, r]);
                break;
            case 7:
                // Three small coins descend to the right, 56 across and 24 down each time. The
                // lowest ends at -42 + 24 = -18 and the block of four starts at 28 - 28 = 0, so
                // the two groups stay apart.
                Coin(canvas, Cx - 56, Cy - 90, 24, g);
                Coin(canvas, Cx, Cy - 66, 24, g);
                Coin(canvas, Cx + 56, Cy - 42, 24, g);
                Grid(canvas, [-36, 36], [28, 90], 28, [r, r, r, r]);
                break;
            case 8:
                // Rows are 60 apart and coins 54 across, which leaves 6 between neighbours.
                Grid(canvas, [-38, 38], [-90, -30, 30, 90], 27, [b, b, b, b, b, b, b, b]);
                break;
            // Nine, and also any value outside one to eight.
            default:
                Grid(canvas, [-60, 0, 60], [-80, 0, 80], 27, [b, b, b, r, r, r, g, g, g]);
                break;
        }
    }

    /// <summary>Coins on a grid around the centre, colours given row by row.</summary>
    private static void Grid(SKCanvas canvas, float[] xs, float[] ys, float radius, SKColor[] colours)
    {
        // One index runs through both loops, so colours needs at least xs.Length * ys.Length
        // entries. For six, two columns and three rows, the first two entries colour the top row.
        var i = 0;
        foreach (var y in ys)
            foreach (var x in xs)
                Coin(canvas, Cx + x, Cy + y, radius, colours[i++]);
    }

    /// <summary>One stone: an outer ring, a notched inner ring and a centre dot.</summary>
    private static void Coin(SKCanvas canvas, float x, float y, float r, SKColor colour)
    {
        var dark = Art.Darker(colour, 0.35f);
        // Painted from the outside in, each disc leaving a ring of the one before. With r = 40 the
        // radii are 40, 32, 25.6, 16.8 and 10.8.
        Art.Circle(canvas, x, y, r, colour);
        Art.Circle(canvas, x, y, r * 0.80f, Art.Ivory);
        Art.Circle(canvas, x, y, r * 0.64f, colour);
        for (var k = 0; k < 8; k++)
        {
            // Eight steps of 45 make a full turn. The notches span 0.465 to 0.595 of r, inside the
            // coloured ring from 0.42 to 0.64.
            var p = Art.Polar(x, y, r * 0.53f, k * 45f + 22.5f);
            Art.Circle(canvas, p.X, p.Y, r * 0.065f, Art.Ivory);
        }
        Art.Circle(canvas, x, y, r * 0.42f, Art.Ivory);
        Art.Circle(canvas, x, y, r * 0.27f, dark);
        Art.Circle(canvas, x - r * 0.08f, y - r * 0.08f, r * 0.09f, Art.Lighter(colour, 0.55f));
        // The width floor takes effect below a radius of 24; a coin of 40 gets a line of 2.
        Art.CircleOutline(canvas, x, y, r, dark, MathF.Max(1.2f, r * 0.05f));
    }

    /// <summary>The one of stones: a single large ornate disc.</summary>
    private static void DrawGrand(SKCanvas canvas)
    {
        const float r = 84f;
        var blueDark = Art.Darker(Art.Blue, 0.35f);
        Art.Circle(canvas, Cx, Cy, r, Art.Blue);
        Art.Circle(canvas, Cx, Cy, r * 0.90f, Art.Ivory);
        for (var k = 0; k < 16; k++)
        {
            var angle = k * 22.5f;
            var start = Art.Polar(Cx, Cy, r * 0.56f, angle);
            using var petal = Art.Leaf(start.X, start.Y, r * 0.30f, r * 0.11f, angle);
            Art.Shape(canvas, petal, k % 2 == 0 ? Art.Jade : Art.Blue, 1.2f);
        }
        for (var k = 0; k < 16; k++)
        {
            // Half a step of 22.5 puts each dot midway between two petals.
            var p = Art.Polar(Cx, Cy, r * 0.80f, k * 22.5f + 11.25f);
            Art.Circle(canvas, p.X, p.Y, r * 0.035f, Art.Red);
        }
        // The red ring, its ivory inside and the coin nest at 0.52, 0.42 and 0.34 of r, so a strip
        // of ivory separates the coin from the red.
        Art.Circle(canvas, Cx, Cy, r * 0.52f, Art.Red);
        Art.Circle(canvas, Cx, Cy, r * 0.42f, Art.Ivory);
        Coin(canvas, Cx, Cy, r * 0.34f, Art.Blue);
        Art.CircleOutline(canvas, Cx, Cy, r * 0.52f, Art.Darker(Art.Red, 0.35f), 1.5f);
        Art.CircleOutline(canvas, Cx, Cy, r, blueDark, 2f);
    }
}
