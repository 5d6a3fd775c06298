/*
 * Checks that an orthographic camera with an oblique slant maps world points to the screen and
 * back consistently. Slanted builds the camera for all tests. ToScreen gives the pixel of a world
 * point and ScreenRay the ray through that pixel; HitAt chains the two and casts the ray at box
 * colliders, as a mouse press would. Window sizes are passed in by hand and must be the same in
 * both directions.
 */
using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Tests;

public class CameraTests
{
    /// <summary>
    /// The parent carries the turn and the child the 66 degree pitch. The rotation is set before
    /// the position, because the position is taken from the camera's forward direction, 150 units
    /// back along it.
    /// </summary>
    private static Camera Slanted(HeadlessHost host, float oblique, float turn)
    {
        var rig = new GameObject(host.Engine, "Rig");
        rig.Transform.Rotation = Transform.Euler(0f, turn, 0f);
        var obj = new GameObject("Camera", rig);
        obj.Transform.LocalRotation = Transform.Euler(66f, 0f, 0f);
        obj.Transform.LocalPosition = -obj.Transform.Forward * 150f;
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 12f;
        camera.Oblique = oblique;
        return camera;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0.4f, 30f)]
    public void A_ray_through_the_screen_point_of_a_world_point_passes_through_it(float oblique, float turn)
    {
        var camera = Slanted(new HeadlessHost(), oblique, turn);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(3, 2.7f, -4), new Vector3(-6, 3.6f, 5) })
        {
            var screen = camera.ToScreen(p, 1280, 800);
            var (origin, direction) = camera.ScreenRay(screen, 1280, 800);
            // The distance along the ray to the spot nearest the point. This holds for a direction
            // of length 1; that spot must then lie within a thousandth of the point itself.
            var along = Vector3.Dot(p - origin, direction);
            Assert.True(Vector3.Distance(origin + direction * along, p) < 1e-3f, $"The ray through {screen} misses {p}.");
        }
    }

    [Fact]
    public void Looking_obliquely_a_higher_point_steps_left_as_well_as_up()
    {
        var camera = Slanted(new HeadlessHost(), 0.4f, 0f);
        var ground = camera.ToScreen(Vector3.Zero, 1280, 800);
        var raised = camera.ToScreen(new Vector3(0, 1f, 0), 1280, 800);
        // OrthographicSize is half the visible height, so 800 pixels show 24 units, about 33.3
        // pixels each. One unit of height therefore moves the point 0.4 * 33.3, about 13.3 pixels,
        // to the left.
        var pixelsPerUnit = 800 / (2f * camera.OrthographicSize);
        Assert.Equal(-0.4f * pixelsPerUnit, raised.X - ground.X, 2);
        // Screen Y grows downwards, so a higher point has the smaller value.
        Assert.True(raised.Y < ground.Y - 10f);
    }

    [Fact]
    public void A_press_where_a_raised_box_is_drawn_hits_that_box_not_the_one_below()
    {
        var host = new HeadlessHost(width: 1280, height: 800);
        var camera = Slanted(host, 0.4f, 0f);
        var low = new GameObject(host.Engine, "Low").AddComponent<BoxCollider>();
        low.Size = new Vector3(2f, 1f, 2.6f);
        low.Center = new Vector3(0f, 0.5f, 0f);
        var high = new GameObject(host.Engine, "High").AddComponent<BoxCollider>();
        high.Size = low.Size;
        high.Center = low.Center;
        // Half a box to the right, one floor up: drawn, it covers the right of the low one's top
        // and leaves its left in sight.
        high.Transform.Position = new Vector3(1f, 1f, 0f);
        Assert.Same(high, HitAt(host, camera, new Vector3(1f, 2f, 0f)));
        // This point lies on the low box's top, which spans x from -1 to 1, but the high box
        // covers it from x = 0 on.
        Assert.Same(high, HitAt(host, camera, new Vector3(0.5f, 1f, 0f)));
        // The high box's left edge, x = 0 at height 2, is drawn 0.4 further left, level with x =
        // -0.4 at height 1. At -0.95 the low box is still in sight.
        Assert.Same(low, HitAt(host, camera, new Vector3(-0.95f, 1f, 0f)));
    }

    /// <summary>
    /// Presses where the given world point is drawn and returns the box hit there, or null if the
    /// ray meets none.
    /// </summary>
    private static BoxCollider? HitAt(HeadlessHost host, Camera camera, Vector3 drawn)
    {
        var (origin, direction) = camera.ScreenRay(camera.ToScreen(drawn, 1280, 800), 1280, 800);
        return BoxCollider.Raycast(host.Engine, origin, direction);
    }
}
