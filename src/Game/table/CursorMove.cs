using System.Numerics;

namespace Assets.Scripts;

/// <summary>Where the keyboard's cursor goes: the nearest tile on the screen in the direction of the arrow.</summary>
public static class CursorMove
{
    /// <summary>
    /// The index of the point nearest to <paramref name="from"/> that lies ahead in the direction
    /// (a unit vector), a point straight ahead counting as nearer than one as far off to the side;
    /// -1 when nothing lies ahead.
    /// </summary>
    public static int Pick(Vector2 from, Vector2 direction, IReadOnlyList<Vector2> points)
    {
        var best = -1;
        var bestCost = float.PositiveInfinity;
        for (var i = 0; i < points.Count; i++)
        {
            var v = points[i] - from;
            var ahead = Vector2.Dot(v, direction);
            if (ahead < 1f) continue;
            var aside = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            // Within 45° of the arrow only: further off it belongs to another arrow.
            if (aside > ahead * 1.2f) continue;
            var cost = ahead + 2f * aside;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The index of the point nearest to <paramref name="from"/>, in any direction; -1 for none.</summary>
    public static int Nearest(Vector2 from, IReadOnlyList<Vector2> points)
    {
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < points.Count; i++)
        {
            var d = Vector2.DistanceSquared(points[i], from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }
}
