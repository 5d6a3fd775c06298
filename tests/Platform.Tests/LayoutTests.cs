/*
 * Checks the screen rectangles that anchors, stacks and KeepInside give to controls, by working
 * out the expected numbers by hand. Sizes are set in unscaled units, while ScreenRect is in screen
 * pixels, so tests that run at several window sizes multiply by the screen's UiScale, called s. No
 * frame is stepped: ScreenRect and Measure are read straight after the controls are built and must
 * already reflect the latest change.
 */
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Tests;

public class LayoutTests
{
    /// <summary>
    /// A box with a parent takes its engine from that parent, so host matters just for boxes
    /// without one.
    /// </summary>
    private static Panel Box(HeadlessHost host, string name, GameObject? parent = null) =>
        (parent == null ? new GameObject(host.Engine, name) : new GameObject(name, parent)).AddComponent<Panel>();

    /// <summary>
    /// Worked out on the default 1280 by 800 screen with margins of 10 and 20. A centred axis
    /// ignores its margin: (1280 - 100) / 2 = 590 and (800 - 50) / 2 = 375. A stretched axis loses
    /// the margin at both ends and ignores the given size: 1280 - 2·10 = 1260, 800 - 2·20 = 760.
    /// </summary>
    [Theory]
    [InlineData(AnchorPreset.TopLeft, 10, 20, 100, 50)]
    [InlineData(AnchorPreset.Top, 590, 20, 100, 50)]
    [InlineData(AnchorPreset.TopRight, 1170, 20, 100, 50)]
    [InlineData(AnchorPreset.Left, 10, 375, 100, 50)]
    [InlineData(AnchorPreset.Centre, 590, 375, 100, 50)]
    [InlineData(AnchorPreset.Right, 1170, 375, 100, 50)]
    [InlineData(AnchorPreset.BottomLeft, 10, 730, 100, 50)]
    [InlineData(AnchorPreset.Bottom, 590, 730, 100, 50)]
    [InlineData(AnchorPreset.BottomRight, 1170, 730, 100, 50)]
    [InlineData(AnchorPreset.TopStretch, 10, 20, 1260, 50)]
    [InlineData(AnchorPreset.BottomStretch, 10, 730, 1260, 50)]
    [InlineData(AnchorPreset.LeftStretch, 10, 20, 100, 760)]
    [InlineData(AnchorPreset.RightStretch, 1170, 20, 100, 760)]
    public void A_preset_puts_the_control_on_its_corner_edge_or_centre_kept_off_the_edges_by_the_margin(
        AnchorPreset preset, float x, float y, float width, float height)
    {
        var host = new HeadlessHost();
        var box = Box(host, "box").Anchored(preset, 100, 50, 10, 20);
        Assert.Equal(new RectF(x, y, width, height), box.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(640, 400)]
    public void A_row_lines_its_items_up_from_its_end_and_a_column_shares_what_is_left(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        var s = host.Engine.Screen.UiScale;
        var row = Box(host, "rowHolder").Anchored(AnchorPreset.BottomRight, 316, 70, 14, 14);
        var stack = new GameObject("row", row.GameObject).AddComponent<Stack>().Inset();
        stack.Align = StackAlign.End;
        stack.Spacing = 16;
        stack.Padding = 8;
        var items = Enumerable.Range(0, 3).Select(i => stack.Add(Box(host, "item" + i, stack.GameObject), 88)).ToArray();
        var r = row.ScreenRect;
        for (var i = 0; i < 3; i++)
        {
            var item = items[i].ScreenRect;
            // Measured back from the right end: the padding, then 88 + 16 = 104 for each item that
            // follows, then the item itself. The first item starts 8 + 208 + 88 = 304 from the
            // edge of a 316 wide row, so the 4 units to spare lie at the start.
            Assert.Equal(r.X + r.Width - (8 + (2 - i) * 104 + 88) * s, item.X, 3);
            Assert.Equal(88 * s, item.Width, 3);
            Assert.Equal((r.Y, r.Height), (item.Y, item.Height));
        }

        // A column with a fixed header, two items sharing the rest, and a fixed footer.
        var panel = Box(host, "panel").Anchored(AnchorPreset.Centre, 400, 500);
        var column = new GameObject("column", panel.GameObject).AddComponent<Stack>().Inset();
        column.Direction = StackDirection.Column;
        column.Padding = 20;
        column.CrossPadding = 30;
        column.Spacing = 10;
        var header = column.Add(Box(host, "header", column.GameObject), 60);
        var first = column.Add(Box(host, "first", column.GameObject));
        var second = column.Add(Box(host, "second", column.GameObject));
        var footer = column.Add(Box(host, "footer", column.GameObject), 40);
        var p = panel.ScreenRect;
        // Items added without a length split the rest: 500 less the padding, the fixed 60 and 40
        // and three gaps of 10 leaves 330, so 165 each.
        var shared = (500 - 2 * 20 - 60 - 40 - 3 * 10) / 2f * s;
        Assert.Equal(new[] { 60 * s, shared, shared, 40 * s }, new[] { header, first, second, footer }.Select(c => c.ScreenRect.Height), new FloatNear(0.01f));
        Assert.Equal(p.Y + 20 * s, header.ScreenRect.Y, 3);
        Assert.Equal(header.ScreenRect.Y + header.ScreenRect.Height + 10 * s, first.ScreenRect.Y, 3);
        Assert.Equal(first.ScreenRect.Y + shared + 10 * s, second.ScreenRect.Y, 3);
        Assert.Equal(p.Y + p.Height - 20 * s, footer.ScreenRect.Y + footer.ScreenRect.Height, 3);
        Assert.All(new[] { header, first, second, footer }, c => Assert.Equal((p.X + 30 * s, p.Width - 60 * s), (c.ScreenRect.X, c.ScreenRect.Width)));
        // A stack takes its own children alone; this box has no parent, so Add refuses it.
        Assert.Throws<ArgumentException>(() => column.Add(Box(host, "stranger")));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(640, 400)]
    public void A_stack_fitted_into_another_takes_the_length_its_items_need_even_when_they_come_after_it(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        var s = host.Engine.Screen.UiScale;
        var panel = Box(host, "panel").Anchored(AnchorPreset.TopLeft, 400, 600);
        var outer = UiKit.Column("outer", panel.GameObject, 12).Inset();
        outer.Padding = 4;
        var head = outer.Add(Box(host, "head", outer.GameObject), 70);
        // Fitted while still empty: it grows as its items come, and what follows it moves down.
        var inner = outer.Fit(UiKit.Column("inner", outer.GameObject, 6));
        var foot = outer.Add(Box(host, "foot", outer.GameObject), 50);
        var across = inner.Fit(UiKit.Row("across", inner.GameObject, 10));
        across.CrossPadding = 3;
        across.Add(Box(host, "left", across.GameObject), 100);
        inner.Add(Box(host, "one", inner.GameObject), 40);
        // Added after everything around it is in place, so its height has to travel up through
        // across and inner to outer: 90 + 2·3 = 96 for the row, 96 + 6 + 40 = 142 for the column.
        var nested = across.Fit(UiKit.Column("nested", across.GameObject));
        nested.Add(Box(host, "tall", nested.GameObject), 90);

        // The row is as tall as its tallest item and its padding; the column the sum of its items and gaps.
        Assert.Equal(96f, across.Measure(StackDirection.Column));
        Assert.Equal(96f + 6 + 40, inner.Measure(StackDirection.Column));
        Assert.Equal(4 + 70 + 12 + 142 + 12 + 50 + 4f, outer.Measure(StackDirection.Column));
        Assert.Equal(142 * s, inner.ScreenRect.Height, 3);
        Assert.Equal(head.ScreenRect.Y + (70 + 12) * s, inner.ScreenRect.Y, 3);
        Assert.Equal(inner.ScreenRect.Y + (142 + 12) * s, foot.ScreenRect.Y, 3);
        Assert.Equal(96 * s, across.ScreenRect.Height, 3);
        Assert.Equal(across.ScreenRect.X + (100 + 10) * s, nested.ScreenRect.X, 3);
    }

    /// <summary>
    /// At 420 the room left is 420 - 10 - 80 - 30 = 300, so weights of 240, 160 and 80 out of 480
    /// give 150, 100 and 50. The head keeps its 80 in both widths.
    /// </summary>
    [Theory]
    [InlineData(600, 1.0f)]
    [InlineData(420, 1.0f)]
    [InlineData(600, 0.5f)]
    public void Weighted_items_share_what_is_left_in_proportion_and_keep_their_lengths_at_full_size(float rowWidth, float screen)
    {
        var host = new HeadlessHost(width: (int)(1280 * screen), height: (int)(800 * screen));
        var s = host.Engine.Screen.UiScale;
        var holder = Box(host, "holder").Anchored(AnchorPreset.TopLeft, rowWidth, 40);
        var row = UiKit.Row("row", holder.GameObject, 10).Inset();
        row.Padding = 5;
        var head = row.Add(Box(host, "head", row.GameObject), 80);
        // At 600 the room left is 600 - 2·5 - 80 - 3·10 = 480: exactly the weights.
        float[] weights = [240, 160, 80];
        var items = weights.Select((w, i) => row.Share(Box(host, "item" + i, row.GameObject), w)).ToArray();
        var left = rowWidth - 2 * 5 - 80 - 3 * 10;
        var x = holder.ScreenRect.X + (5 + 80 + 10) * s;
        for (var i = 0; i < items.Length; i++)
        {
            var r = items[i].ScreenRect;
            Assert.Equal(x, r.X, 3);
            Assert.Equal(weights[i] / 480 * left * s, r.Width, 3);
            x += r.Width + 10 * s;
        }
        Assert.Equal(80 * s, head.ScreenRect.Width, 3);
        // The loop leaves x one gap past the last item; taking the gap off must land on the row's
        // inner right edge.
        Assert.Equal(holder.ScreenRect.X + holder.ScreenRect.Width - 5 * s, x - 10 * s, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => row.Share(Box(host, "none", row.GameObject), 0));
    }

    /// <summary>
    /// With 10 kept free on each side there is room for 1260 by 780. A larger control is cut to
    /// that on the axis where it is too large. One that fits but reaches past a side keeps its size
    /// and slides: moved by 500 it would start at 940 and end at 1340, so it goes back to 870.
    /// </summary>
    [Theory]
    [InlineData(400f, 300f, 0f, 440f, 250f, 400f, 300f)]
    [InlineData(1300f, 300f, 0f, 10f, 250f, 1260f, 300f)]
    [InlineData(400f, 900f, 0f, 440f, 10f, 400f, 780f)]
    [InlineData(400f, 300f, -500f, 10f, 250f, 400f, 300f)]
    [InlineData(400f, 300f, 500f, 870f, 250f, 400f, 300f)]
    public void A_control_kept_inside_takes_the_room_there_is_or_slides_in_from_the_side_it_reaches_past(
        float width, float height, float dx, float x, float y, float fittedWidth, float fittedHeight)
    {
        var host = new HeadlessHost();
        var box = Box(host, "box");
        box.Place(0.5f, 0.5f, 0.5f, 0.5f, dx - width / 2, -height / 2, dx + width / 2, height / 2);
        var free = box.ScreenRect;
        box.KeepInside = 10;
        Assert.Equal(new RectF(x, y, fittedWidth, fittedHeight), box.ScreenRect);
        // Clearing the limit must bring the old rectangle back, so the fitting may not overwrite
        // what Place set.
        box.KeepInside = null;
        Assert.Equal(free, box.ScreenRect);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code,
        /// which a constant guarantees.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
