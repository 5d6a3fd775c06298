using System.Numerics;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

public class DrawingTests
{
    public static TheoryData<Vector3, float, Vector3, float, Vector3> Placements => new()
    {
        // parent scale, parent turn about y, child position, child tilt about x, child scale (a turned
        // child of an unevenly scaled parent would be skewed, which the game never does)
        { Vector3.One, 0f, new Vector3(1f, 0f, 2f), 0f, Vector3.One },
        { Vector3.One, 30f, new Vector3(-2f, 1f, 0.5f), 0f, new Vector3(2f, 1f, 0.5f) },
        { new Vector3(1.5f, 1.5f, 1.5f), 90f, new Vector3(1f, 0.5f, 0f), 20f, new Vector3(1f, 0.7f, 1.3f) },
    };

    /// <summary>What is drawn is what can be pressed: the block's top face lies on the collider's top, corner to corner.</summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_block_is_drawn_where_its_collider_is(Vector3 parentScale, float parentTurn, Vector3 position, float tilt, Vector3 scale)
    {
        var host = new HeadlessHost();
        var parent = new GameObject(host.Engine, "Parent");
        parent.Transform.LocalScale = parentScale;
        parent.Transform.LocalRotation = Transform.Euler(0, parentTurn, 0);
        var tile = new GameObject("Tile", parent);
        tile.Transform.LocalPosition = position;
        tile.Transform.LocalRotation = Transform.Euler(tilt, 15f, 0);
        tile.Transform.LocalScale = scale;
        var renderer = tile.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Whole(new Image("Tiles/Test", 200, 100));
        renderer.Depth = 0.6f;
        var collider = tile.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2f, 0.6f, 1f);
        host.Step();

        var block = BlockShape.Of(renderer);
        var up = Vector3.Normalize(block.HalfY);
        var top = block.Centre + block.HalfY;
        foreach (var (sx, sz) in new[] { (0, 0), (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            var inside = top + 0.95f * (sx * block.HalfX + sz * block.HalfZ);
            var hit = collider.Hit(inside + up * 10f, -up);
            Assert.True(hit.HasValue, $"Nothing to press at the drawn face's point ({sx}, {sz}).");
            Assert.Equal(10f, hit.Value, 3);
            if (sx == 0) continue;
            var outside = top + 1.05f * (sx * block.HalfX + sz * block.HalfZ);
            Assert.Null(collider.Hit(outside + up * 10f, -up));
        }
    }

    /// <summary>Ten pixels per letter at size 20: widths are easy to reckon.</summary>
    private static float Mono(string text, float size) => text.Length * size / 2f;

    [Theory]
    [InlineData("Puntuació", 45f, 10f)]
    [InlineData("Черепаха", 200f, 20f)]
    [InlineData("¡Victoria!", 30f, 6f)]
    public void Text_that_may_shrink_is_made_just_small_enough_to_fit_and_is_never_cut(string text, float width, float largest)
    {
        var layout = TextFit.Layout(text, new RectF(0, 0, width, 40), 20f, TextAlign.MiddleLeft, true, Mono);
        var line = Assert.Single(layout.Lines);
        Assert.Equal(text, line.Text);
        Assert.True(layout.Size <= largest + 0.01f, $"size {layout.Size}");
        Assert.True(layout.Size >= Math.Min(largest * 0.9f, 20f) || layout.Size == TextFit.SmallestSize, $"shrunk too far: {layout.Size}");
        Assert.True(Mono(text, layout.Size) <= width || layout.Size == TextFit.SmallestSize);
    }

    [Fact]
    public void Text_that_may_not_shrink_wraps_at_spaces_and_keeps_every_word()
    {
        var text = "one two three extraordinarily four";
        var layout = TextFit.Layout(text, new RectF(0, 0, 80, 200), 20f, TextAlign.UpperLeft, false, Mono);
        Assert.Equal(20f, layout.Size);
        Assert.Equal(new[] { "one two", "three", "extraordinarily", "four" }, layout.Lines.Select(l => l.Text));
        Assert.All(layout.Lines.Where(l => l.Text != "extraordinarily"), l => Assert.True(Mono(l.Text, 20f) <= 80f));
        Assert.Equal(layout.Lines.Select((_, i) => i * 20f * TextFit.LineSpacing), layout.Lines.Select(l => l.TopLeft.Y));
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 100f, 50f)]
    [InlineData(TextAlign.UpperCenter, 180f, 50f)]
    [InlineData(TextAlign.MiddleLeft, 100f, 90f)]
    [InlineData(TextAlign.MiddleCenter, 180f, 90f)]
    [InlineData(TextAlign.MiddleRight, 260f, 90f)]
    public void Text_is_placed_in_its_rectangle_as_aligned(TextAlign align, float x, float y)
    {
        // "abcd" at size 20 is 40 wide and 20 tall, in a 200 × 100 rectangle at (100, 50).
        var layout = TextFit.Layout("abcd", new RectF(100, 50, 200, 100), 20f, align, true, Mono);
        Assert.Equal(new Vector2(x, y), Assert.Single(layout.Lines).TopLeft);
    }

    /// <summary>The blur's textures follow the window, but a huge window gets them scaled down with its shape kept.</summary>
    [Theory]
    [InlineData(1280, 800, 1280, 800)]
    [InlineData(2048, 100, 2048, 100)]
    [InlineData(32000, 32000, 2048, 2048)]
    [InlineData(7680, 4320, 2048, 1152)]
    [InlineData(480, 32000, 31, 2048)]
    [InlineData(0, 0, 1, 1)]
    public void The_blur_textures_are_capped_in_size(int width, int height, int sceneWidth, int sceneHeight) =>
        Assert.Equal((sceneWidth, sceneHeight), Backend.BlurEffect.SceneSize(width, height));

    /// <summary>The table is drawn at twice the window's size, but never past the largest texture, its shape kept.</summary>
    [Theory]
    [InlineData(1280, 800, 2560, 1600)]
    [InlineData(2048, 1152, 4096, 2304)]
    [InlineData(2560, 1440, 2560, 1440)]
    [InlineData(7680, 4320, 4096, 2304)]
    [InlineData(480, 32000, 61, 4096)]
    [InlineData(0, 0, 2, 2)]
    public void The_table_texture_is_twice_the_window_up_to_a_cap(int width, int height, int tableWidth, int tableHeight) =>
        Assert.Equal((tableWidth, tableHeight), Backend.RaylibCanvas.TableSize(width, height));

    /// <summary>The table's texture as shown is the window's own size, halved from the picture above, and capped the same way.</summary>
    [Theory]
    [InlineData(1280, 800, 1280, 800)]
    [InlineData(4096, 100, 4096, 100)]
    [InlineData(7680, 4320, 4096, 2304)]
    [InlineData(480, 32000, 61, 4096)]
    [InlineData(0, 0, 1, 1)]
    public void The_shown_table_texture_is_the_window_up_to_a_cap(int width, int height, int shownWidth, int shownHeight) =>
        Assert.Equal((shownWidth, shownHeight), Backend.RaylibCanvas.ShownSize(width, height));
}
