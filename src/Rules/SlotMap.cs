using System.Numerics;

namespace Windstack.Rules;

/// <summary>
/// The slots of one layout and how they touch: numbered floor by floor in the layout's stored
/// order, each with the slots one unit beside it on its floor and the slots that overlap it on
/// the floors above and below. Every neighbour list is in ascending slot order.
/// </summary>
public sealed class SlotMap
{
    // Layout coordinates are multiples of 0.5, so this admits offsets of 0 and 0.5 only.
    private const float Overlap = 0.6f;

    public SlotMap(Vector2[][] map)
    {
        var position = new List<Vector3>();
        var left = new List<List<int>>();
        var right = new List<List<int>>();
        var top = new List<List<int>>();
        var bottom = new List<List<int>>();
        for (var f = 0; f < map.Length; f++)
        {
            foreach (var point in map[f])
            {
                var (x, y, z) = (point.X, (float)f, point.Y);
                var slot = position.Count;
                left.Add(new List<int>());
                right.Add(new List<int>());
                top.Add(new List<int>());
                bottom.Add(new List<int>());
                // Every earlier slot has a smaller number, so appending keeps every list in order.
                for (var other = 0; other < slot; other++)
                {
                    var p = position[other];
                    if (p.Y == y && MathF.Abs(p.Z - z) < Overlap)
                    {
                        if (p.X == x - 1)
                        {
                            left[slot].Add(other);
                            right[other].Add(slot);
                        }
                        else if (p.X == x + 1)
                        {
                            right[slot].Add(other);
                            left[other].Add(slot);
                        }
                    }
                    else if (p.Y == y - 1 && MathF.Abs(p.X - x) < Overlap && MathF.Abs(p.Z - z) < Overlap)
                    {
                        bottom[slot].Add(other);
                        top[other].Add(slot);
                    }
                }
                position.Add(new Vector3(x, y, z));
            }
        }
        Position = position.ToArray();
        Left = left.Select(l => l.ToArray()).ToArray();
        Right = right.Select(l => l.ToArray()).ToArray();
        Top = top.Select(l => l.ToArray()).ToArray();
        Bottom = bottom.Select(l => l.ToArray()).ToArray();
    }

    private static readonly SlotMap?[] OfLayouts = new SlotMap?[TileCollection.Layouts.Length];

    /// <summary>
    /// The slots of one of the six boards, worked out once: every deal and every replay of that
    /// board stands on them, and nothing changes them after they are made.
    /// </summary>
    public static SlotMap OfLayout(int layout) =>
        LazyInitializer.EnsureInitialized(ref OfLayouts[layout], () => new SlotMap(TileCollection.Layouts[layout]));

    public int Count => Position.Length;

    /// <summary>(x, floor, y) of each slot's layout point, in tile units: the height axis is y.</summary>
    public Vector3[] Position { get; }

    public int Floor(int slot) => (int)Position[slot].Y;

    /// <summary>Slots on the same floor one unit to the left.</summary>
    public int[][] Left { get; }

    /// <summary>Slots on the same floor one unit to the right.</summary>
    public int[][] Right { get; }

    /// <summary>Slots of the floor above that overlap each slot.</summary>
    public int[][] Top { get; }

    /// <summary>Slots of the floor below that overlap each slot.</summary>
    public int[][] Bottom { get; }
}
