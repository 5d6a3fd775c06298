using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Windstack.Platform.Services;

namespace Windstack.Desktop.Backend;

/// <summary>
/// The text font: a TrueType font of the system that covers accented Latin and Cyrillic,
/// at three sizes so small and large text both stay crisp; raylib's built-in font only when no
/// such font can be found. Each size's atlas holds only the pages of letters (blocks of 128 code
/// points) that texts have asked of it so far, so the first screen waits only for its own few
/// letters and the large size never holds a whole alphabet it does not show; a text with a letter
/// of a new page makes that size again with the page added.
/// </summary>
public sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [20, 40, 96];
    private const int Padding = 4;
    private const int PageBits = 7;
    private static readonly int[] Known = Codepoints();
    private static readonly HashSet<int> KnownSet = Known.ToHashSet();
    private static readonly HashSet<int> KnownPages = Known.Select(c => c >> PageBits).ToHashSet();

    private sealed class Atlas(Font font, HashSet<int> pages)
    {
        public Font Font = font;
        public readonly HashSet<int> Pages = pages;
    }

    private readonly byte[]? _data;
    private readonly Atlas?[] _atlases = new Atlas?[Sizes.Length];
    private readonly Queue<(int Size, string Text)> _ahead = new();
    private readonly HashSet<string> _toldMissing = new();
    private readonly Log _log;
    private readonly bool _verbose;
    // One size's letters made on a worker ahead of the frame that first draws them, and for which pages.
    private Task<Raster?>? _early;
    private int _earlySize;
    private HashSet<int> _earlyPages = [];

    /// <summary>An atlas made on the processor, not yet on the graphics card.</summary>
    private sealed unsafe class Raster(GlyphInfo* glyphs, Rectangle* recs, Image image, int count, int size)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public Image Image = image;
        // The atlas's coverage alone, once its white has been let go (see AlphaOf).
        public byte[]? Alpha;
        public readonly int Count = count;
        public readonly int Size = size;
    }

    private FontSet(byte[]? data, string name, Log log, bool verbose)
    {
        _data = data;
        Name = name;
        _log = log;
        _verbose = verbose;
    }

    /// <summary>The font file's name, or "built-in".</summary>
    public string Name { get; }

    private bool BuiltIn => _data == null;

    /// <summary>The font from the first of the files that gives one (see <see cref="Candidates"/>), or the built-in one.</summary>
    public static FontSet Load(IEnumerable<string> files, Log log, bool verbose)
    {
        foreach (var file in files)
        {
            byte[] data;
            try { data = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Font {file} could not be read ({e.Message}); trying another.");
                continue;
            }
            var set = new FontSet(data, Path.GetFileName(file), log, verbose);
            // One letter shows whether raylib can use the file at all; the atlases wait for the texts that ask for them.
            if (set.Usable()) return set;
            log.Error($"Font {file} could not be loaded; trying another.");
        }
        log.Error("No TrueType font with accented Latin and Cyrillic letters was found; using the built-in font, which lacks many letters.");
        return new FontSet(null, "built-in", log, verbose);
    }

    /// <summary>Whether the font has a letter of its own for every character of the text (not a stand-in question mark).</summary>
    public bool CanShow(string text) => Holds(BuiltIn ? Raylib.GetFontDefault() : Made(0, text), text, _ => true);

    /// <summary>Whether the atlas has a letter of its own for each character of the text that passes the filter.</summary>
    private static bool Holds(Font font, string text, Func<int, bool> which)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsWhiteSpace(rune) && which(rune.Value) && Raylib.GetGlyphInfo(font, rune.Value).Value != rune.Value) return false;
        return true;
    }

    /// <summary>
    /// Texts the next screens will show: their letters are made ahead at the two smaller sizes, one
    /// size per <see cref="StepAhead"/>, so the screen that shows them does not wait for them.
    /// </summary>
    public void Ahead(IEnumerable<string> texts)
    {
        if (BuiltIn) return;
        var all = string.Concat(texts);
        for (var i = 0; i < Sizes.Length - 1; i++) _ahead.Enqueue((i, all));
    }

    /// <summary>
    /// The first screen shows the text at the largest size: its letters are made on a worker from
    /// now, while the window finishes opening, and that frame only puts them on the graphics card.
    /// </summary>
    public void MakeLargestAhead(string text)
    {
        if (BuiltIn || _early != null) return;
        _earlySize = Sizes.Length - 1;
        _earlyPages = Pages(null, text) ?? [0];
        var pages = _earlyPages;
        _early = Task.Run(() => Rasterize(Sizes[^1], pages));
    }

    /// <summary>Makes one of the sizes asked for ahead; call it between frames.</summary>
    public void StepAhead()
    {
        if (_ahead.TryDequeue(out var job)) Ensure(job.Size, job.Text);
    }

    public float Width(string text, float size) => Raylib.MeasureTextEx(Pick(size, text), text, size, Spacing(size)).X;

    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var font = Pick(size, text);
        // A letter the font file has but the atlas lacks would show as a question mark: that is our fault, and said once.
        if (!BuiltIn && !Holds(font, text, KnownSet.Contains) && _toldMissing.Add(text))
            _log.Error($"The text \"{text}\" was drawn at {size:0} px without all of its letters.");
        Raylib.DrawTextEx(font, text, at, size, Spacing(size), color);
    }

    // The built-in font is a pixel font that needs air between letters; outline fonts carry their own.
    private float Spacing(float size) => BuiltIn ? size / 10f : 0f;

    /// <summary>The smallest size at least as large as the text, so it is only ever scaled down, holding the text's letters.</summary>
    private Font Pick(float size, string text)
    {
        if (BuiltIn) return Raylib.GetFontDefault();
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size) i++;
        return Made(i, text);
    }

    /// <summary>The size with the text's letters; should it fail where the smallest worked, a smaller one stands in.</summary>
    private Font Made(int size, string text)
    {
        for (var i = size; i >= 0; i--)
            if (Ensure(i, text) && _atlases[i] is { } atlas) return atlas.Font;
        return Raylib.GetFontDefault();
    }

    /// <summary>Makes the size again when the text has letters of a page it lacks; false when the size cannot be made.</summary>
    private bool Ensure(int size, string text)
    {
        var atlas = _atlases[size];
        if (Pages(atlas, text) is not { } pages) return atlas != null;
        if ((MadeAhead(size, pages) ?? Make(Sizes[size], pages)) is not { } font) return atlas != null;
        if (atlas != null)
        {
            // Letters of the old atlas may wait in raylib's batch: they are drawn before it goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(atlas.Font);
        }
        _atlases[size] = new Atlas(font, pages);
        return true;
    }

    /// <summary>The pages the atlas would hold with the text's letters, or null when it holds them all already.</summary>
    private static HashSet<int>? Pages(Atlas? atlas, string text)
    {
        HashSet<int>? pages = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var page = rune.Value >> PageBits;
            if (!KnownPages.Contains(page) || atlas?.Pages.Contains(page) == true || pages?.Contains(page) == true) continue;
            pages ??= atlas == null ? [0] : [.. atlas.Pages];
            pages.Add(page);
        }
        return pages;
    }

    /// <summary>The size made on the worker, when it is the one asked for; null when none was (or it failed there).</summary>
    private Font? MadeAhead(int size, HashSet<int> pages)
    {
        if (_early is not { } early || size != _earlySize || !pages.SetEquals(_earlyPages)) return null;
        _early = null;
        return Upload(early.GetAwaiter().GetResult());
    }

    private unsafe bool Usable()
    {
        var letter = (int)'a';
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            GlyphInfo* glyphs;
            fixed (byte* data = _data) glyphs = Raylib.LoadFontData(data, _data!.Length, Sizes[0], &letter, 1, FontType.Default);
            if (glyphs == null) return false;
            Raylib.UnloadFontData(glyphs, 1);
            return true;
        }
        finally
        {
            Raylib.SetTraceLogLevel(_verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        }
    }

    /// <summary>
    /// One size of the font with the letters of the pages, or null when the file gives none. The
    /// smaller images are made on the processor (a first mipmap made by the driver costs far more),
    /// and each letter's own image is freed once it is in the atlas.
    /// </summary>
    private Font? Make(int size, HashSet<int> pages)
    {
        // raylib warns about every glyph taller than the size asked for (accents above capitals); that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return Upload(Rasterize(size, pages)); }
        finally { Raylib.SetTraceLogLevel(_verbose ? TraceLogLevel.Info : TraceLogLevel.Warning); }
    }

    /// <summary>The atlas of one size on the processor, mipmaps and all; it touches nothing of the window, so a worker may make it.</summary>
    private unsafe Raster? Rasterize(int size, HashSet<int> pages)
    {
        var codepoints = Known.Where(c => pages.Contains(c >> PageBits)).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = _data)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, _data!.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (image.Width == 0)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            return null;
        }
        // Mipmaps and trilinear filtering keep letters smooth when drawn below the atlas size.
        Raylib.ImageMipmaps(&image);
        var raster = new Raster(glyphs, recs, image, codepoints.Length, size);
        if (TextureLevels.CanShowAsAlpha && AlphaOf(image) is { } alpha)
        {
            raster.Alpha = alpha;
            Raylib.UnloadImage(image);
            raster.Image.Data = null;
        }
        return raster;
    }

    /// <summary>Puts the atlas on the graphics card, on the window's thread.</summary>
    private static unsafe Font? Upload(Raster? raster)
    {
        if (raster == null) return null;
        var texture = raster.Alpha is { } alpha ? AlphaTexture(alpha, raster.Image) : Raylib.LoadTextureFromImage(raster.Image);
        Raylib.UnloadImage(raster.Image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = raster.Size, GlyphCount = raster.Count, GlyphPadding = Padding, Texture = texture, Recs = raster.Recs, Glyphs = raster.Glyphs,
        };
    }

    /// <summary>
    /// The atlas's coverage alone (its letters are white, their coverage in alpha, mipmaps and
    /// all): held as one channel and read back as white it is half the memory of white and alpha
    /// side by side, which a software renderer keeps in the process, and the same letters. Null
    /// where a pixel is not pure white.
    /// </summary>
    private static unsafe byte[]? AlphaOf(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha) return null;
        var size = 0;
        for (int level = 0, w = image.Width, h = image.Height; level < image.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            size += w * h;
        var grayAlpha = new ReadOnlySpan<byte>(image.Data, 2 * size);
        var alpha = new byte[size];
        for (var i = 0; i < size; i++)
        {
            if (grayAlpha[2 * i] != 255) return null;
            alpha[i] = grayAlpha[2 * i + 1];
        }
        return alpha;
    }

    /// <summary>A texture of the coverage of an atlas of the given shape, read as white letters.</summary>
    private static unsafe Texture2D AlphaTexture(byte[] alpha, Image shape)
    {
        Texture2D texture;
        fixed (byte* data = alpha)
            texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(data, shape.Width, shape.Height, PixelFormat.UncompressedGrayscale, shape.Mipmaps),
                Width = shape.Width,
                Height = shape.Height,
                Mipmaps = shape.Mipmaps,
                Format = PixelFormat.UncompressedGrayscale,
            };
        if (texture.Id != 0) TextureLevels.ShowAsAlpha(texture.Id);
        return texture;
    }

    public unsafe void Dispose()
    {
        // Letters made ahead that no frame asked for are freed where they lie.
        if (_early?.GetAwaiter().GetResult() is { } unused)
        {
            Raylib.UnloadImage(unused.Image);
            Raylib.UnloadFontData(unused.Glyphs, unused.Count);
            Raylib.MemFree(unused.Recs);
        }
        _early = null;
        for (var i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { } atlas) Raylib.UnloadFont(atlas.Font);
            _atlases[i] = null;
        }
    }

    /// <summary>
    /// Basic Latin, Latin-1, Latin Extended-A and -B, Greek, Cyrillic, Latin Extended Additional, general
    /// punctuation, the arrows of the key sheet, and the signs the buttons show. The game's own texts need
    /// fewer; the rest is for the names players give themselves, which the leaderboard shows to everyone
    /// (a Romanian "Ș" or a Greek name must not read as question marks). A page costs nothing until a text has one of its letters.
    /// </summary>
    private static int[] Codepoints()
    {
        var ranges = new (int First, int Last)[]
        {
            (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x24F), (0x370, 0x3FF), (0x400, 0x4FF), (0x1E00, 0x1EFF), (0x2010, 0x205E), (0x20AC, 0x20AC), (0x2116, 0x2116),
            (0x2190, 0x2193), (0x21B6, 0x21B7), (0x21BA, 0x21BB), (0x2211, 0x2212), (0x2261, 0x2261), (0x25B2, 0x25B2), (0x25B6, 0x25B6), (0x25BC, 0x25BC), (0x25C7, 0x25C7),
            (0x2302, 0x2302), (0x2605, 0x2605), (0x2715, 0x2715),
        };
        var list = new List<int>();
        foreach (var (first, last) in ranges)
            for (var c = first; c <= last; c++) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Font files worth trying, the best first: what fontconfig picks for Russian, then the usual places.</summary>
    public static IReadOnlyList<string> Candidates()
    {
        var seen = new HashSet<string>();
        var found = new List<string>();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var matched = FcMatch("sans-serif:lang=ru");
            found.Add(matched ?? "");
            found.Add(FcMatch("sans-serif:lang=ru:fontformat=TrueType") ?? "");
            // Where fontconfig answers, it is the system's word on its fonts; the usual places are for machines without it.
            if (matched == null) found.AddRange([
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            ]);
        }
        else if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (fonts.Length == 0) fonts = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            found.AddRange([Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf"), Path.Combine(fonts, "tahoma.ttf")]);
        }
        else if (OperatingSystem.IsMacOS())
        {
            found.AddRange([
                "/System/Library/Fonts/Supplemental/Arial.ttf",
                "/Library/Fonts/Arial.ttf",
                "/System/Library/Fonts/Supplemental/Verdana.ttf",
                "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
            ]);
        }
        return found.Where(file => IsReadable(file) && seen.Add(file)).ToList();
    }

    // raylib reads TrueType and OpenType files, not font collections.
    private static bool IsReadable(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf" && File.Exists(file);

    private static string? FcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
