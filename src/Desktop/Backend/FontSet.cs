using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Windstack.Platform.Services;

namespace Windstack.Desktop.Backend;

/// <summary>
/// The text font: a TrueType font of the system that covers accented Latin and Cyrillic,
/// at three sizes so small and large text both stay crisp; raylib's built-in font only when no
/// such font can be found. The two smaller sizes are made at start; the large one, which costs
/// the most and which only big windows need, the first time a text asks for it.
/// </summary>
public sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [20, 40, 96];
    private const int SizesAtStart = 2;
    private readonly Font?[] _fonts;
    private readonly bool _builtIn;
    private readonly string? _file;
    private readonly int[] _codepoints;
    private readonly bool _verbose;

    private FontSet(Font?[] fonts, bool builtIn, string name, string? file, int[] codepoints, bool verbose)
    {
        _fonts = fonts;
        _builtIn = builtIn;
        Name = name;
        _file = file;
        _codepoints = codepoints;
        _verbose = verbose;
    }

    /// <summary>The font file's name, or "built-in".</summary>
    public string Name { get; }

    /// <summary>The font from the first of the files that gives one (see <see cref="Candidates"/>), or the built-in one.</summary>
    public static FontSet Load(IEnumerable<string> files, Log log, bool verbose)
    {
        var codepoints = Codepoints();
        // raylib warns about every glyph taller than the size asked for (accents above capitals); that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return Find(files, log, codepoints, verbose);
        }
        finally
        {
            Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        }
    }

    private static FontSet Find(IEnumerable<string> files, Log log, int[] codepoints, bool verbose)
    {
        foreach (var file in files)
        {
            var fonts = new Font?[Sizes.Length];
            var loaded = 0;
            while (loaded < SizesAtStart && Make(file, Sizes[loaded], codepoints) is { } font) fonts[loaded++] = font;
            if (loaded == SizesAtStart) return new FontSet(fonts, false, Path.GetFileName(file), file, codepoints, verbose);
            foreach (var f in fonts)
                if (f is { } made) Raylib.UnloadFont(made);
            log.Error($"Font {file} could not be loaded; trying another.");
        }
        log.Error("No TrueType font with accented Latin and Cyrillic letters was found; using the built-in font, which lacks many letters.");
        return new FontSet([Raylib.GetFontDefault()], true, "built-in", null, codepoints, verbose);
    }

    /// <summary>One size of the font, or null when the file does not give one with most of the letters.</summary>
    private static Font? Make(string file, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount < codepoints.Length / 2)
        {
            if (Raylib.IsFontValid(font)) Raylib.UnloadFont(font);
            return null;
        }
        // Mipmaps and trilinear filtering keep letters smooth when drawn below the atlas size.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Whether the font has a letter of its own for every character of the text (not a stand-in question mark).</summary>
    public bool CanShow(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsWhiteSpace(rune) && Raylib.GetGlyphInfo(_fonts[0]!.Value, rune.Value).Value != rune.Value) return false;
        return true;
    }

    public float Width(string text, float size) => Raylib.MeasureTextEx(Pick(size), text, size, Spacing(size)).X;

    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        Raylib.DrawTextEx(Pick(size), text, at, size, Spacing(size), color);
    }

    // The built-in font is a pixel font that needs air between letters; outline fonts carry their own.
    private float Spacing(float size) => _builtIn ? size / 10f : 0f;

    /// <summary>The smallest atlas at least as large as the text, so it is only ever scaled down; made when first needed.</summary>
    private Font Pick(float size)
    {
        if (_builtIn) return _fonts[0]!.Value;
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size) i++;
        if (_fonts[i] == null && _file != null)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _fonts[i] = Make(_file, Sizes[i], _codepoints);
            Raylib.SetTraceLogLevel(_verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        }
        // Should the large size fail where the small ones worked, the largest one made stands in.
        for (var j = i; j >= 0; j--)
            if (_fonts[j] is { } font) return font;
        return _fonts[0]!.Value;
    }

    public void Dispose()
    {
        if (_builtIn) return;
        foreach (var f in _fonts)
            if (f is { } font) Raylib.UnloadFont(font);
    }

    /// <summary>Basic Latin, Latin-1, Latin Extended-A, Cyrillic, general punctuation, and the signs the buttons show.</summary>
    private static int[] Codepoints()
    {
        var ranges = new (int First, int Last)[]
        {
            (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x400, 0x4FF), (0x2010, 0x205E), (0x20AC, 0x20AC), (0x2116, 0x2116),
            (0x21B6, 0x21B6), (0x21BA, 0x21BB), (0x2211, 0x2212), (0x2261, 0x2261), (0x25B2, 0x25B2), (0x25B6, 0x25B6), (0x25BC, 0x25BC), (0x25C7, 0x25C7),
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
