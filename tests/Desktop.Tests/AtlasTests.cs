using Windstack.Desktop.Backend;

namespace Windstack.Desktop.Tests;

public class AtlasTests
{
    public static TheoryData<(int, int)[]> Sets => new()
    {
        Enumerable.Repeat((216, 280), 42).ToArray(),
        new[] { (10, 10), (300, 20), (5, 400), (64, 64), (1, 1), (250, 250) },
        new[] { (2048, 16) },
        new[] { (0, 0), (3, 3) },
    };

    /// <summary>Every picture gets a place of its own size, inside the atlas with its whole border, and no two places or borders overlap.</summary>
    [Theory]
    [MemberData(nameof(Sets))]
    public void Each_picture_has_a_place_of_its_own_with_its_border_inside_the_atlas((int, int)[] given)
    {
        var sizes = given.Select(s => (Width: s.Item1, Height: s.Item2)).ToArray();
        var layout = AtlasLayout.Pack(sizes);
        var p = AtlasLayout.Padding;
        Assert.Equal(sizes.Length, layout.Places.Count);
        var cells = layout.Places.Select(r => System.Drawing.Rectangle.Inflate(r, p, p)).ToArray();
        for (var i = 0; i < sizes.Length; i++)
        {
            Assert.Equal((Math.Max(1, sizes[i].Width), Math.Max(1, sizes[i].Height)), (layout.Places[i].Width, layout.Places[i].Height));
            Assert.True(cells[i].Left >= 0 && cells[i].Top >= 0 && cells[i].Right <= layout.Width && cells[i].Bottom <= layout.Height,
                $"Picture {i} at {layout.Places[i]} (with its border {cells[i]}) is not inside the {layout.Width}×{layout.Height} atlas.");
            for (var j = 0; j < i; j++)
                Assert.False(cells[i].IntersectsWith(cells[j]), $"Pictures {j} ({cells[j]}) and {i} ({cells[i]}) overlap.");
        }
    }

    /// <summary>The 42 faces make one texture of a usable shape, with little room wasted.</summary>
    [Fact]
    public void The_faces_make_a_nearly_square_atlas_with_little_waste()
    {
        var cell = (216 + 2 * AtlasLayout.Padding) * (280 + 2 * AtlasLayout.Padding);
        var layout = AtlasLayout.Pack(Enumerable.Repeat((216, 280), 42).ToArray());
        Assert.InRange(layout.Width / (double)layout.Height, 0.5, 2.0);
        Assert.True(layout.Width * layout.Height <= 1.15 * 42 * cell, $"A {layout.Width}×{layout.Height} atlas wastes more than 15% on 42 faces.");
        Assert.True(Math.Max(layout.Width, layout.Height) <= 4096, "The atlas is larger than textures may be.");
    }

    /// <summary>A picture's border repeats the nearest pixel of its edge, and the picture itself is unchanged inside it.</summary>
    [Fact]
    public void The_border_repeats_the_nearest_edge_pixel()
    {
        const int w = 3, h = 2;
        var picture = new byte[w * h * 4];
        for (var i = 0; i < picture.Length; i++) picture[i] = (byte)(i * 7 + 1);
        var p = AtlasLayout.Padding;
        var outWidth = w + 2 * p;
        var bordered = new byte[outWidth * (h + 2 * p) * 4];
        AtlasLayout.Border(picture, w, h, bordered);
        for (var y = 0; y < h + 2 * p; y++)
            for (var x = 0; x < outWidth; x++)
            {
                var sx = Math.Clamp(x - p, 0, w - 1);
                var sy = Math.Clamp(y - p, 0, h - 1);
                var expected = picture.AsSpan((sy * w + sx) * 4, 4).ToArray();
                Assert.Equal(expected, bordered.AsSpan((y * outWidth + x) * 4, 4).ToArray());
            }
    }

    [Fact]
    public void A_picture_of_the_wrong_length_is_refused()
    {
        var bordered = new byte[(2 + 2 * AtlasLayout.Padding) * (2 + 2 * AtlasLayout.Padding) * 4];
        Assert.Throws<ArgumentException>(() => AtlasLayout.Border(new byte[15], 2, 2, bordered));
        Assert.Throws<ArgumentException>(() => AtlasLayout.Border(new byte[16], 2, 2, new byte[16]));
    }

    public static TheoryData<int, int, byte[], int, int, byte[]> Halvings => new()
    {
        // Four pixels make one, their mean (rounded).
        { 2, 2, [0, 4, 8, 13], 1, 1, [6] },
        // Each two-by-two block alone; a fifth, odd column is left out, as the driver does.
        { 5, 2, [0, 0, 100, 100, 7, 0, 0, 100, 100, 7], 2, 1, [0, 100] },
        // One column: its rows pair up with themselves.
        { 1, 4, [10, 20, 30, 50], 1, 2, [15, 40] },
        // One pixel stays one pixel.
        { 1, 1, [9], 1, 1, [9] },
    };

    /// <summary>The smaller copy of a picture made for a mipmap level: half each side, each pixel the mean of the four it covers.</summary>
    [Theory]
    [MemberData(nameof(Halvings))]
    public void A_picture_halved_for_a_smaller_copy_keeps_the_mean_of_each_four_pixels(int width, int height, byte[] values, int halfWidth, int halfHeight, byte[] halved)
    {
        // Every channel of a pixel holds the same value here, so a mix-up of channels shows too.
        var rgba = values.SelectMany(v => new[] { v, v, v, v }).ToArray();
        var half = new byte[rgba.Length];
        Assert.Equal((halfWidth, halfHeight), TextureLevels.Halve(rgba, width, height, half));
        Assert.Equal(halved.SelectMany(v => new[] { v, v, v, v }), half.Take(halved.Length * 4));
    }
}
