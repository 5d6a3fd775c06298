/*
 * Checks that redrawing only the part OverlayFrame reports as changed is enough to bring the last
 * picture up to date. Scene records a small overlay into a frame, Pair gives the frames before and
 * after one change, and Replay sends the recorded strokes to a Painter, which keeps a number per
 * pixel in place of a colour. Pictures can so be compared without a window. Two further tests
 * bound the part itself: none for equal frames, a small one for a ticking clock.
 */
using System.Numerics;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

public class OverlayFrameTests
{
    private const int Width = 320;
    private const int Height = 200;
    private const int Table = 7;

    /// <summary>
    /// Half the size per letter, given to the frames and used by the Painter alike, so both agree
    /// on a text's box: the 15 letters of "0:13 | Pairs 22" at size 14 are 105 wide.
    /// </summary>
    private static float Mono(string text, float size) => text.Length * size / 2f;

    /// <summary>Paints each stroke as an opaque box of its own footprint, optionally kept inside a part, as the window's scissor does.</summary>
    private sealed class Painter : ICanvas
    {
        public readonly int[,] Pixels = new int[Width, Height];
        public RectF? Clip;

        public Painter() => Fill(new RectF(0, 0, Width, Height), Table);

        /// <summary>
        /// Rounds outwards to whole pixels and cuts at the window's edges, so a stroke reaching
        /// outside cannot overrun the array. A later stroke replaces an earlier one, which makes
        /// the drawing order part of the picture.
        /// </summary>
        public void Fill(RectF r, int value)
        {
            for (var x = Math.Max(0, (int)MathF.Floor(r.X)); x < Math.Min(Width, (int)MathF.Ceiling(r.X + r.Width)); x++)
                for (var y = Math.Max(0, (int)MathF.Floor(r.Y)); y < Math.Min(Height, (int)MathF.Ceiling(r.Y + r.Height)); y++)
                    if (Clip is not { } c || (x >= c.X && x < c.X + c.Width && y >= c.Y && y < c.Y + c.Height))
                        Pixels[x, y] = value;
        }

        /// <summary>
        /// The kind keeps a rectangle and a circle of the same colour apart. HashCode is seeded per
        /// process, so these numbers can only be compared within one run.
        /// </summary>
        private static int Value(Rgba c, int kind) => HashCode.Combine(c, kind);

        public void RoundedRect(RectF rect, float radius, Rgba color) => Fill(rect, Value(color, 1));

        /// <summary>
        /// The thickness lies outside the rectangle and the inside is filled too: the focus ring at
        /// (6, 166), 48 by 32 and 2 thick, covers x 4 to 55 and y 164 to 199.
        /// </summary>
        public void RoundedBorder(RectF rect, float radius, float thickness, Rgba color) =>
            Fill(new RectF(rect.X - thickness, rect.Y - thickness, rect.Width + 2 * thickness, rect.Height + 2 * thickness), Value(color, 2));

        public void Circle(Vector2 centre, float radius, Rgba color) => Fill(new RectF(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), Value(color, 3));

        public void Ring(Vector2 centre, float inner, float outer, Rgba color) => Fill(new RectF(centre.X - outer, centre.Y - outer, 2 * outer, 2 * outer), Value(color, 4));

        public void Text(string text, Vector2 topLeft, float size, Rgba color) =>
            Fill(new RectF(topLeft.X, topLeft.Y, Mono(text, size), size), HashCode.Combine(text, color));

        public float TextWidth(string text, float size) => Mono(text, size);
    }

    private static readonly Rgba Bar = new(0.1f, 0.1f, 0.1f, 0.8f);
    private static readonly Rgba Ink = new(1f, 1f, 1f);
    private static readonly Rgba Amber = new(0.9f, 0.6f, 0.2f);

    /// <summary>A status bar with a clock, two buttons and a focus ring: a small version of the game's overlay.</summary>
    private static OverlayFrame Scene(string clock = "0:12 | Pairs 22", Rgba? menuButton = null, string? sign = null, bool focus = false)
    {
        var frame = new OverlayFrame(Mono);
        frame.RoundedRect(new RectF(0, 0, Width, 30), 0, Bar);
        frame.Text(clock, new Vector2(8, 8), 14, Ink);
        frame.RoundedRect(new RectF(280, 4, 30, 22), 6, menuButton ?? Amber);
        frame.Text("≡", new Vector2(290, 8), 14, Ink);
        if (sign != null) frame.Text(sign, new Vector2(100, 100), 20, Amber);
        frame.RoundedRect(new RectF(10, 170, 40, 24), 6, Amber);
        frame.Circle(new Vector2(30, 182), 5, Ink);
        if (focus) frame.RoundedBorder(new RectF(6, 166, 48, 32), 8, 2, Amber);
        return frame;
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // What changes between two frames, and whether the changed part stays away from the bottom buttons.
        { "the clock's second", true },
        { "a button lit by the pointer", true },
        { "a sign shown", true },
        { "a sign hidden", true },
        { "a focus ring shown", false },
        { "the clock and a far button at once", true },
    };

    /// <summary>
    /// The names must match those in Changes; a row added there without an arm here throws.
    /// </summary>
    private static (OverlayFrame Before, OverlayFrame After) Pair(string change) => change switch
    {
        "the clock's second" => (Scene(), Scene(clock: "0:13 | Pairs 22")),
        "a button lit by the pointer" => (Scene(), Scene(menuButton: new Rgba(1f, 0.75f, 0.4f))),
        "a sign shown" => (Scene(), Scene(sign: "No more moves")),
        "a sign hidden" => (Scene(sign: "No more moves"), Scene()),
        "a focus ring shown" => (Scene(), Scene(focus: true)),
        "the clock and a far button at once" => (Scene(), Scene(clock: "0:13 | Pairs 21", menuButton: new Rgba(1f, 0.75f, 0.4f))),
        _ => throw new ArgumentException(change),
    };

    /// <summary>
    /// The old picture with only the changed part drawn again (the table under it, then every
    /// stroke that reaches into it) is the new picture, pixel for pixel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Drawing_only_the_changed_part_over_the_last_picture_gives_the_new_picture(string change, bool awayFromBottom)
    {
        var (before, after) = Pair(change);
        var whole = new Painter();
        after.Replay(whole);
        var screen = new Painter();
        before.Replay(screen);

        var part = OverlayFrame.Changed(before, after);

        Assert.NotNull(part);
        var p = part.Value;
        // The clip comes first, so that neither the table nor a stroke changes pixels outside the
        // part. When the clock ticks, the bar is drawn again across the full width; unclipped, it
        // would paint over the menu button at x 280, which lies outside the part.
        screen.Clip = p;
        screen.Fill(p, Table);
        after.Replay(screen, p);
        Assert.Equal(whole.Pixels, screen.Pixels);
        Assert.True(p.Width * p.Height < Width * Height / 2, $"{change}: the part {p} is most of the window");
        // Checked both ways: a sign ends at y 120 and must leave the bottom alone, while the focus
        // ring reaches y 200, so its part must go past 166.
        Assert.Equal(awayFromBottom, p.Y + p.Height < 166);
    }

    [Fact]
    public void Frames_that_draw_the_same_have_no_changed_part()
    {
        // Each call to Scene builds a new frame, so equality has to come from the strokes, not
        // from the instance.
        Assert.Null(OverlayFrame.Changed(Scene(), Scene()));
        Assert.Null(OverlayFrame.Changed(new OverlayFrame(Mono), new OverlayFrame(Mono)));
    }

    [Fact]
    public void A_clock_that_ticks_changes_no_more_than_its_own_line()
    {
        var part = OverlayFrame.Changed(Scene(), Scene(clock: "0:13 | Pairs 22"))!.Value;

        // The line's text box with a margin for glyphs that reach past it, nothing more.
        var text = new RectF(8, 8, Mono("0:13 | Pairs 22", 14), 14);
        Assert.True(part.X <= text.X && part.Y <= text.Y && part.X + part.Width >= text.X + text.Width && part.Y + part.Height >= text.Y + text.Height,
            $"{part} does not hold the text {text}");
        // For this clock that allows at most 133 by 42 around a text of 105 by 14.
        Assert.True(part.Width <= text.Width + 2 * 14 && part.Height <= text.Height + 2 * 14, $"{part} is far larger than the text {text}");
    }
}
