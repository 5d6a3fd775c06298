using Rect = System.Drawing.Rectangle;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Where each picture of a set lies in one shared texture: in rows, each with a border of
/// <see cref="Padding"/> pixels that repeats its own edge, so the smaller copies of the texture
/// made for drawing at a distance (mipmaps) never mix a picture with its neighbour.
/// </summary>
public sealed class AtlasLayout
{
    /// <summary>Wide enough that the first four halvings keep each picture's border its own.</summary>
    public const int Padding = 8;

    private AtlasLayout(int width, int height, Rect[] places)
    {
        Width = width;
        Height = height;
        Places = places;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Each picture's own pixels, in the order the sizes were given; its border lies round it.</summary>
    public IReadOnlyList<Rect> Places { get; }

    /// <summary>Packs pictures of the given sizes in rows about as long as the atlas is tall.</summary>
    public static AtlasLayout Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        if (sizes.Count == 0) return new AtlasLayout(1, 1, []);
        var cells = sizes.Select(s => (Width: Math.Max(1, s.Width) + 2 * Padding, Height: Math.Max(1, s.Height) + 2 * Padding)).ToArray();
        var area = cells.Sum(c => (long)c.Width * c.Height);
        var rowLength = Math.Max(cells.Max(c => c.Width), (int)Math.Ceiling(Math.Sqrt(area)));
        var places = new Rect[cells.Length];
        int x = 0, y = 0, rowHeight = 0, width = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            if (x > 0 && x + cells[i].Width > rowLength)
            {
                y += rowHeight;
                x = rowHeight = 0;
            }
            places[i] = new Rect(x + Padding, y + Padding, cells[i].Width - 2 * Padding, cells[i].Height - 2 * Padding);
            x += cells[i].Width;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, cells[i].Height);
        }
        return new AtlasLayout(width, y + rowHeight, places);
    }

    /// <summary>
    /// Writes a picture (RGBA, row by row) with its border into <paramref name="bordered"/>: the
    /// pixels round it repeat the nearest pixel of its edge, as a texture of its own would show
    /// when drawn clamped.
    /// </summary>
    public static void Border(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> bordered)
    {
        var outWidth = width + 2 * Padding;
        var outHeight = height + 2 * Padding;
        if (rgba.Length != width * height * 4) throw new ArgumentException($"A {width}×{height} picture has {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        if (bordered.Length < outWidth * outHeight * 4) throw new ArgumentException($"A bordered {width}×{height} picture needs {outWidth * outHeight * 4} bytes.", nameof(bordered));
        for (var y = 0; y < outHeight; y++)
        {
            var from = Math.Clamp(y - Padding, 0, height - 1) * width * 4;
            var row = bordered.Slice(y * outWidth * 4, outWidth * 4);
            rgba.Slice(from, width * 4).CopyTo(row[(Padding * 4)..]);
            for (var x = 0; x < Padding; x++)
            {
                rgba.Slice(from, 4).CopyTo(row[(x * 4)..]);
                rgba.Slice(from + (width - 1) * 4, 4).CopyTo(row[((Padding + width + x) * 4)..]);
            }
        }
    }
}
