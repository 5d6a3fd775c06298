namespace Windstack.Desktop.Drawing;

/// <summary>
/// Which parts of the table's picture a new look of the scene changes. It remembers every block
/// as last drawn; a block that moved, changed its look, came or went damages where it was and
/// where it is, and only those parts are drawn again, with every block that reaches into them,
/// so a moving tile is still hidden behind nearer ones and shadowed by those above it. A new
/// camera, a new size, blocks drawn in another order or damage over much of the picture take
/// the whole picture instead.
/// </summary>
public sealed class TableDamage
{
    /// <summary>More parts than this are joined: each part walks the blocks again.</summary>
    public const int MostParts = 12;

    /// <summary>Parts that cover more than this share of the picture are drawn as the whole picture.</summary>
    public const double LargestShare = 0.6;

    // Picture pixels kept around a block's bounds, for the pixels its edges just touch.
    private const float Margin = 2f;

    private sealed class Drawn(BlockShape shape, PixelBounds bounds, int index, int pass)
    {
        public BlockShape Shape = shape;
        public PixelBounds Bounds = bounds;
        public int Index = index;
        public int Pass = pass;
    }

    private readonly Dictionary<object, Drawn> _drawn = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _gone = new();
    private readonly List<PixelBounds> _damage = new();
    // Blocks about to come that were found to change no pixel of the picture as shown, as they were found.
    private readonly Dictionary<object, BlockShape> _quiet = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelBounds> _owed = new();
    private CameraView? _view;
    private (int, int, int, int) _size;
    private TableProjection _projection;
    private int _pass;

    /// <summary>After <see cref="Plan"/>: the whole picture is to be drawn.</summary>
    public bool Whole { get; private set; }

    /// <summary>After <see cref="Plan"/>, when not whole: the parts to draw, in pixels of the table as shown.</summary>
    public List<ScreenPart> Parts { get; } = new();

    /// <summary>After <see cref="Plan"/>: where each block reaches in the picture, in the order given.</summary>
    public List<PixelBounds> Bounds { get; } = new();

    /// <summary>
    /// After <see cref="Plan"/>, when not whole: the parts where blocks came quietly (see <see cref="ComeQuietly"/>).
    /// They show as they are drawn now, at the window's size; only their smoothing is owed.
    /// </summary>
    public List<ScreenPart> Owed { get; } = new();

    /// <summary>
    /// A block about to come (in the next plan) would change no pixel of the picture as shown at
    /// the window's size: unless it comes otherwise, or something else moves or goes meanwhile,
    /// its coming draws nothing then, and its place is only owed a smoothing.
    /// </summary>
    public void ComeQuietly(object key, BlockShape shape) => _quiet[key] = shape;

    /// <summary>The picture is gone (no camera, a lost texture): the next plan is whole.</summary>
    public void Forget()
    {
        _drawn.Clear();
        _view = null;
    }

    /// <summary>
    /// Compares the blocks (each with a key that stays with its object) with those last drawn and
    /// remembers them as drawn. The picture is <paramref name="pictureWidth"/> × <paramref name="pictureHeight"/>,
    /// shown at <paramref name="width"/> × <paramref name="height"/>; <paramref name="whole"/> asks for the whole picture.
    /// </summary>
    public void Plan(CameraView view, IReadOnlyList<object> keys, IReadOnlyList<BlockShape> blocks, int pictureWidth, int pictureHeight,
        int width, int height, bool whole)
    {
        _pass++;
        Parts.Clear();
        Bounds.Clear();
        Owed.Clear();
        _damage.Clear();
        _owed.Clear();
        // A block that moves, changes or goes may uncover what was found hidden.
        var disturbed = false;
        var size = (pictureWidth, pictureHeight, width, height);
        if (_view != view || _size != size)
        {
            whole = true;
            _view = view;
            _size = size;
            _projection = new TableProjection(view, pictureWidth, pictureHeight);
        }
        var lastIndex = -1;
        for (var i = 0; i < blocks.Count; i++)
        {
            var shape = blocks[i];
            PixelBounds bounds;
            if (_drawn.TryGetValue(keys[i], out var drawn))
            {
                if (!whole && drawn.Shape == shape) bounds = drawn.Bounds;
                else
                {
                    bounds = _projection.Bounds(shape);
                    _damage.Add(drawn.Bounds);
                    _damage.Add(bounds);
                    disturbed = true;
                    drawn.Shape = shape;
                    drawn.Bounds = bounds;
                }
                // Blocks drawn in another order may cover each other otherwise where they meet.
                if (drawn.Index < lastIndex) whole = true;
                lastIndex = drawn.Index;
                drawn.Index = i;
                drawn.Pass = _pass;
            }
            else
            {
                bounds = _projection.Bounds(shape);
                (_quiet.TryGetValue(keys[i], out var found) && found == shape ? _owed : _damage).Add(bounds);
                _drawn[keys[i]] = new Drawn(shape, bounds, i, _pass);
            }
            Bounds.Add(bounds);
        }
        _gone.Clear();
        foreach (var (key, drawn) in _drawn)
            if (drawn.Pass != _pass)
            {
                _damage.Add(drawn.Bounds);
                _gone.Add(key);
                disturbed = true;
            }
        foreach (var key in _gone) _drawn.Remove(key);
        _quiet.Clear();
        if (disturbed) _damage.AddRange(_owed);
        else
            foreach (var b in _owed)
                if (Covering(b, pictureWidth / (float)width, width, height) is { IsEmpty: false } part) Owed.Add(part);
        Whole = whole || !Damaged(pictureWidth / (float)width, width, height);
    }

    /// <summary>The damage as parts of the table as shown; false when they would cover too much of it.</summary>
    private bool Damaged(float scale, int width, int height)
    {
        foreach (var b in _damage)
        {
            if (b.IsEmpty) continue;
            var part = Covering(b, scale, width, height);
            if (!part.IsEmpty) Parts.Add(part);
        }
        JoinOverlapping(Parts);
        while (Parts.Count > MostParts) JoinCheapest(Parts);
        var area = 0L;
        foreach (var p in Parts) area += p.Area;
        return area <= LargestShare * width * height;
    }

    /// <summary>The pixels of the table as shown that a block's bounds in the picture reach, edges and all.</summary>
    public static ScreenPart Covering(PixelBounds b, float scale, int width, int height)
    {
        var x0 = Math.Clamp((int)MathF.Floor((b.MinX - Margin) / scale), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor((b.MinY - Margin) / scale), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling((b.MaxX + Margin) / scale), 0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling((b.MaxY + Margin) / scale), 0, height);
        return new ScreenPart(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Parts that overlap or touch become one, until none do.</summary>
    public static void JoinOverlapping(List<ScreenPart> parts)
    {
        for (var joined = true; joined;)
        {
            joined = false;
            for (var i = 0; i < parts.Count; i++)
                for (var j = parts.Count - 1; j > i; j--)
                {
                    if (!Touch(parts[i], parts[j])) continue;
                    parts[i] = Union(parts[i], parts[j]);
                    parts.RemoveAt(j);
                    joined = true;
                }
        }
    }

    /// <summary>Joins the two parts whose union adds the least area.</summary>
    private static void JoinCheapest(List<ScreenPart> parts)
    {
        var (bi, bj, best) = (0, 1, long.MaxValue);
        for (var i = 0; i < parts.Count; i++)
            for (var j = i + 1; j < parts.Count; j++)
            {
                var added = (long)Union(parts[i], parts[j]).Area - parts[i].Area - parts[j].Area;
                if (added < best) (bi, bj, best) = (i, j, added);
            }
        parts[bi] = Union(parts[bi], parts[bj]);
        parts.RemoveAt(bj);
        JoinOverlapping(parts);
    }

    private static bool Touch(ScreenPart a, ScreenPart b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    private static ScreenPart Union(ScreenPart a, ScreenPart b)
    {
        var x0 = Math.Min(a.X, b.X);
        var y0 = Math.Min(a.Y, b.Y);
        return new ScreenPart(x0, y0, Math.Max(a.X + a.Width, b.X + b.Width) - x0, Math.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }
}
