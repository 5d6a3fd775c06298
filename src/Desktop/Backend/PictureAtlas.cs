using System.Numerics;
using Raylib_cs;
using Rect = System.Drawing.Rectangle;

namespace Windstack.Desktop.Backend;

/// <summary>
/// The pictures of one asset folder (a set of tile faces) in one texture: every face is drawn
/// from the same texture, so the table needs no change of texture from tile to tile. The places
/// are laid out from the files' sizes when the atlas is made; each picture is decoded and put in
/// its place the first time it is asked for, with its mipmaps made on the processor and written
/// level by level (where the driver would have to make them, they are made again before the
/// atlas is next drawn), so pictures can come a few at a time.
/// </summary>
public sealed class PictureAtlas : IDisposable
{
    private readonly Dictionary<string, Rect> _places;
    private readonly HashSet<string> _filled = new();
    private byte[] _scratch = [];
    private byte[] _half = [];
    private Texture2D _texture;
    private bool _stale;

    /// <summary>The side of the white patch every atlas holds, with its border.</summary>
    private const int PlainSide = 4;

    private PictureAtlas(string folder, Dictionary<string, Rect> places, Texture2D texture, Rect plain)
    {
        Folder = folder;
        _places = places;
        _texture = texture;
        PlainUv = new Vector2((plain.X + plain.Width / 2f) / texture.Width, (plain.Y + plain.Height / 2f) / texture.Height);
    }

    /// <summary>
    /// A point of the atlas inside a patch of pure white: what has no picture is drawn from it,
    /// as from a white texture of its own, so a table of faces and plain faces needs one texture.
    /// </summary>
    public Vector2 PlainUv { get; }

    public string Folder { get; }

    /// <summary>How many pictures have a place here.</summary>
    public int Count => _places.Count;

    /// <summary>Whether the picture file has a place here.</summary>
    public bool Holds(string file) => _places.ContainsKey(Path.GetFileName(file));

    public int Width => _texture.Width;

    public int Height => _texture.Height;

    /// <summary>
    /// The atlas for the given PNG files of a folder (every one in it when none are named), still
    /// empty. Its texture is as large as they need from the start, so a folder's pictures are
    /// named only once it is known which of them are drawn.
    /// </summary>
    public static unsafe PictureAtlas For(string folder, IReadOnlyCollection<string>? names = null)
    {
        var files = (names == null ? Directory.GetFiles(folder, "*.png") : names.Select(n => Path.Combine(folder, n)))
            .Order(StringComparer.Ordinal).ToArray();
        var layout = AtlasLayout.Pack([.. files.Select(Platform.Scene.FileResources.ReadPngSize), (PlainSide, PlainSide)]);
        var places = new Dictionary<string, Rect>();
        for (var i = 0; i < files.Length; i++) places[Path.GetFileName(files[i])] = layout.Places[i];
        var levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(layout.Width, layout.Height)));
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, layout.Width, layout.Height, PixelFormat.UncompressedR8G8B8A8, levels),
            Width = layout.Width,
            Height = layout.Height,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (texture.Id == 0) throw new InvalidDataException($"No texture of {layout.Width}×{layout.Height} could be made for the pictures of {folder}.");
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        // Mipmaps and trilinear filtering keep the faces crisp when tiles are drawn small.
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Only the full-size level of the patch is ever read: a face drawn from one point of it has no slope to pick a smaller one.
        var plain = layout.Places[^1];
        var padding = AtlasLayout.Padding;
        var white = new byte[(plain.Width + 2 * padding) * (plain.Height + 2 * padding) * 4];
        Array.Fill(white, (byte)255);
        Raylib.UpdateTextureRec(texture, new Rectangle(plain.X - padding, plain.Y - padding, plain.Width + 2 * padding, plain.Height + 2 * padding),
            white);
        return new PictureAtlas(folder, places, texture, plain);
    }

    /// <summary>The picture's pixels as the atlas holds them (8-bit RGBA); it touches no graphics state, so any thread may do it.</summary>
    public static Image Decode(string file)
    {
        var image = Raylib.LoadImage(file);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>
    /// Puts a picture of the folder in its place (once) and gives its handle; <paramref name="decoded"/>
    /// is the picture already read by <see cref="Decode"/> on a worker, when it was asked for ahead.
    /// </summary>
    public unsafe AtlasPicture Add(string file, Task<Image>? decoded = null)
    {
        var name = Path.GetFileName(file);
        if (!_places.TryGetValue(name, out var place))
            throw new InvalidDataException($"'{file}' was not in {Folder} when its pictures were laid out.");
        if (_filled.Add(name))
        {
            Image image = default;
            try
            {
                image = decoded?.GetAwaiter().GetResult() ?? Decode(file);
                if (image.Data == null || image.Width != place.Width || image.Height != place.Height)
                    throw new InvalidDataException($"'{file}' could not be read as the {place.Width}×{place.Height} picture its header promises.");
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                var padding = AtlasLayout.Padding;
                var size = (place.Width + 2 * padding) * (place.Height + 2 * padding) * 4;
                // One buffer for every picture: a new one each time would leave the large-object heap a picture's worth of garbage each.
                if (_scratch.Length < size) _scratch = new byte[size];
                AtlasLayout.Border(pixels, image.Width, image.Height, _scratch);
                Raylib.UpdateTextureRec(_texture,
                    new Rectangle(place.X - padding, place.Y - padding, place.Width + 2 * padding, place.Height + 2 * padding), _scratch);
                if (TextureLevels.Available) PutSmaller(place.X - padding, place.Y - padding, place.Width + 2 * padding, place.Height + 2 * padding);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                _filled.Remove(name);
                throw;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            _stale = !TextureLevels.Available;
            if (_filled.Count == _places.Count) _scratch = _half = [];
        }
        else if (decoded != null) Raylib.UnloadImage(decoded.GetAwaiter().GetResult());
        return new AtlasPicture(this, new Vector4(place.Left / (float)Width, place.Top / (float)Height,
            place.Right / (float)Width, place.Bottom / (float)Height));
    }

    /// <summary>
    /// Writes the smaller copies of the bordered picture in <c>_scratch</c> (at x, y, of the size
    /// given) into each mipmap level, halving it on the processor level by level.
    /// </summary>
    private void PutSmaller(int x, int y, int width, int height)
    {
        var size = width * height * 4;
        if (_half.Length < size / 4 + 4) _half = new byte[size / 4 + 4];
        var (from, to) = (_scratch, _half);
        for (var level = 1; level < _texture.Mipmaps; level++)
        {
            (width, height) = TextureLevels.Halve(from, width, height, to);
            x >>= 1;
            y >>= 1;
            var levelWidth = Math.Max(1, Width >> level);
            var levelHeight = Math.Max(1, Height >> level);
            // Rounding may push the last, tiny levels of a picture at the atlas's edge past it: those are left out.
            if (x + width <= levelWidth && y + height <= levelHeight) TextureLevels.Put(_texture.Id, level, x, y, width, height, to);
            (from, to) = (to, from);
        }
    }

    /// <summary>The texture to draw from, its mipmaps made again first when pictures came since (only where this cannot write them itself).</summary>
    public uint TextureId
    {
        get
        {
            if (_stale)
            {
                // Mipmaps and trilinear filtering keep the faces crisp when tiles are drawn small.
                Raylib.GenTextureMipmaps(ref _texture);
                Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
                _stale = false;
            }
            return _texture.Id;
        }
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture.Id = 0;
    }
}
