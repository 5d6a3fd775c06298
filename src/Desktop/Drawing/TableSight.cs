using System.Numerics;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// Whether blocks about to be shown would change any pixel of the table's picture, worked out
/// the way the picture is drawn: through the centre of every pixel they may touch, the nearest
/// of the opaque blocks already shown against the newcomers' bodies and shadows. The newcomers
/// are taken a little larger than they are, so a pixel only just reached by one counts as changed:
/// a wrong "unseen" would leave a step out of the picture for a frame, a wrong "seen" costs nothing.
/// </summary>
public static class TableSight
{
    // How much larger the newcomers are taken, in pixels and in world units: more than the
    // rasterizer's rounding and than the highest a rim, mark or glow is lifted over a face.
    private const float SlackPixels = 0.25f;
    private const float SlackWorld = 0.01f;
    // Pixels looked at first, every this many each way, so a newcomer that shows is found at once.
    private const int Coarse = 6;

    /// <summary>
    /// Whether showing <paramref name="newcomers"/> would change the picture of <paramref name="shown"/>
    /// seen through <paramref name="view"/> at <paramref name="width"/> × <paramref name="height"/> pixels.
    /// </summary>
    public static bool WouldShow(CameraView view, int width, int height, IReadOnlyList<BlockShape> shown, IReadOnlyList<BlockShape> newcomers)
    {
        // A blurred table spreads any change over its neighbours.
        if (view.Blur) return newcomers.Count > 0;
        if (width <= 0 || height <= 0) return false;
        var projection = new TableProjection(view, width, height);
        var slack = SlackWorld + SlackPixels * 2f * view.OrthographicSize / height;
        var covers = new List<Solid>();
        foreach (var b in newcomers)
        {
            // Only a plain resting block is worked out; anything else counts as seen.
            if (!b.IsOpaque || b.IsFlat || b.Glow > 0.001f || b.Mark > 0.001f) return true;
            var bounds = projection.Bounds(b);
            var x0 = Math.Max(0, (int)MathF.Floor(bounds.MinX) - 1);
            var y0 = Math.Max(0, (int)MathF.Floor(bounds.MinY) - 1);
            var x1 = Math.Min(width, (int)MathF.Ceiling(bounds.MaxX) + 1);
            var y1 = Math.Min(height, (int)MathF.Ceiling(bounds.MaxY) + 1);
            if (x0 >= x1 || y0 >= y1) continue;
            covers.Clear();
            foreach (var s in shown)
            {
                if (!s.IsOpaque || s.IsFlat) continue;
                // Only a body hides: the pixels it spans are its middle's, give or take its half sides as seen.
                var middle = projection.Seen(s.Centre);
                var reach = Vector3.Abs(projection.SeenAlong(s.HalfX)) + Vector3.Abs(projection.SeenAlong(s.HalfY)) + Vector3.Abs(projection.SeenAlong(s.HalfZ));
                if (middle.X + reach.X < x0 || middle.X - reach.X > x1 || middle.Y + reach.Y < y0 || middle.Y - reach.Y > y1) continue;
                if (Solid.Box(projection, s.Centre, s.HalfX, s.HalfY, s.HalfZ) is { } solid) covers.Add(solid);
            }
            var body = Solid.Box(projection, b.Centre, Grown(b.HalfX, slack), Grown(b.HalfY, slack), Grown(b.HalfZ, slack));
            var shadow = Solid.Flat(projection, Shadow(b), Grown(b.HalfX, BlockShape.ShadowReach + slack), Grown(b.HalfZ, BlockShape.ShadowReach + slack));
            if (body is not { } bodySolid || shadow is not { } shadowSolid) return true;
            if (Shows(bodySolid, shadowSolid, covers, x0, y0, x1, y1, Coarse) || Shows(bodySolid, shadowSolid, covers, x0, y0, x1, y1, 1))
                return true;
        }
        return false;
    }

    private static bool Shows(Solid body, Solid shadow, List<Solid> covers, int x0, int y0, int x1, int y1, int step)
    {
        var last = 0;
        for (var y = y0; y < y1; y += step)
            for (var x = x0; x < x1; x += step)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var depth = MathF.Min(body.Depth(px, py), shadow.Depth(px, py));
                if (float.IsPositiveInfinity(depth)) continue;
                // The block that hid the last pixel most likely hides this one too.
                if (last < covers.Count && covers[last].Depth(px, py) < depth) continue;
                var hidden = false;
                for (var i = 0; i < covers.Count && !hidden; i++)
                    if (i != last && covers[i].Depth(px, py) < depth)
                    {
                        hidden = true;
                        last = i;
                    }
                if (!hidden) return true;
            }
        return false;
    }

    /// <summary>The middle of the block's shadow: its base moved as the canvas moves it, and lifted as high as any face's touches are.</summary>
    private static Vector3 Shadow(BlockShape b) =>
        b.Centre - b.HalfY + BlockShape.ShadowShift * (2f * b.HalfY.Length()) + Vector3.Normalize(b.HalfY) * SlackWorld;

    private static Vector3 Grown(Vector3 half, float by) =>
        half.LengthSquared() < 1e-12f ? half : half + Vector3.Normalize(half) * by;

    /// <summary>
    /// A box (or a flat rectangle) as the picture sees it: for a pixel, the depth at which the
    /// line of sight through it first meets it, or infinity where it misses. The picture's space
    /// is the world's, slanted and turned, so a box stays a box with slanted sides there: a pixel's
    /// line is solved once into the box's own coordinates, each running from -1 to 1 across it.
    /// </summary>
    private readonly struct Solid
    {
        // The box's own coordinates of a pixel's line at depth 0, per pixel across, per pixel down,
        // and their change per unit of depth; a flat one keeps its two coordinates and the depth.
        private readonly Vector3 _origin;
        private readonly Vector3 _perX;
        private readonly Vector3 _perY;
        private readonly Vector3 _perDepth;
        private readonly bool _flat;

        private Solid(Vector3 origin, Vector3 perX, Vector3 perY, Vector3 perDepth, bool flat)
        {
            _origin = origin;
            _perX = perX;
            _perY = perY;
            _perDepth = perDepth;
            _flat = flat;
        }

        public static Solid? Box(TableProjection projection, Vector3 centre, Vector3 halfX, Vector3 halfY, Vector3 halfZ) =>
            Make(projection, centre, halfX, halfY, halfZ, false);

        public static Solid? Flat(TableProjection projection, Vector3 centre, Vector3 halfX, Vector3 halfZ) =>
            Make(projection, centre, halfX, halfZ, Vector3.Zero, true);

        private static Solid? Make(TableProjection projection, Vector3 centre, Vector3 a, Vector3 b, Vector3 c, bool flat)
        {
            var seenCentre = projection.Seen(centre);
            var u = projection.SeenAlong(a);
            var v = projection.SeenAlong(b);
            // A flat rectangle's third column is the line of sight itself: solving gives its two
            // coordinates and the depth at which the line crosses it.
            var w = flat ? -Vector3.UnitZ : projection.SeenAlong(c);
            var m = new Matrix4x4(u.X, u.Y, u.Z, 0f, v.X, v.Y, v.Z, 0f, w.X, w.Y, w.Z, 0f, 0f, 0f, 0f, 1f);
            if (!Matrix4x4.Invert(m, out var inverse)) return null;
            var origin = Vector3.Transform(-seenCentre, inverse);
            var perX = Vector3.TransformNormal(Vector3.UnitX, inverse);
            var perY = Vector3.TransformNormal(Vector3.UnitY, inverse);
            var perDepth = flat ? Vector3.Zero : Vector3.TransformNormal(Vector3.UnitZ, inverse);
            return new Solid(origin, perX, perY, perDepth, flat);
        }

        public float Depth(float px, float py)
        {
            var at = _origin + _perX * px + _perY * py;
            if (_flat) return MathF.Abs(at.X) <= 1f && MathF.Abs(at.Y) <= 1f ? at.Z : float.PositiveInfinity;
            float near = float.NegativeInfinity, far = float.PositiveInfinity;
            if (!Slab(at.X, _perDepth.X, ref near, ref far) || !Slab(at.Y, _perDepth.Y, ref near, ref far) ||
                !Slab(at.Z, _perDepth.Z, ref near, ref far)) return float.PositiveInfinity;
            return near <= far ? near : float.PositiveInfinity;
        }

        /// <summary>Narrows the depths at which one coordinate, <paramref name="at"/> + depth × <paramref name="per"/>, stays within -1 and 1.</summary>
        private static bool Slab(float at, float per, ref float near, ref float far)
        {
            if (MathF.Abs(per) < 1e-12f) return MathF.Abs(at) <= 1f;
            var t0 = (-1f - at) / per;
            var t1 = (1f - at) / per;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            return near <= far;
        }
    }
}
