using Raylib_cs;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Services;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Proof that drawing the table in parts shows what drawing it whole would: set
/// <see cref="Variable"/> and each table drawn in parts is drawn whole into textures of its
/// own as well, both are read back and compared pixel for pixel, and the log says how many
/// differed (and writes the first pair that did as pictures beside the log's temporary folder).
/// Parts drawn while things move are drawn at the window's size and smoothed later, so each
/// pixel must be what the whole drawing makes it at one size or the other: a tile left behind
/// where it no longer is, or missing where it is, is in neither. It triples what a moving frame
/// costs, so only tests set it. It also holds the window's word that a deal's step lands out of
/// sight (see <see cref="SceneSight"/>) against the pixels: the table as shown is drawn with and
/// without the step's tiles, and the two must not differ in one pixel.
/// </summary>
public sealed class TableCheck(Log log) : IDisposable
{
    public const string Variable = "WINDSTACK_CHECK_TABLE";

    /// <summary>A tally goes to the log after this many comparisons.</summary>
    public const int TallyEvery = 25;

    private RenderTexture2D _whole;
    private RenderTexture2D _rough;
    private (int Width, int Height) _size;
    private int _compared;
    private int _differed;
    private int _unseen;
    private int _seenAfterAll;

    /// <summary>The check, when the environment asks for it.</summary>
    public static TableCheck? FromEnvironment(Log log) =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0" ? new TableCheck(log) : null;

    internal unsafe void Compare(RaylibCanvas canvas, CameraView view, IReadOnlyList<BlockShape> blocks, (int Width, int Height) picture,
        (int Width, int Height) table, IReadOnlyList<ScreenPart> drawn, Texture2D parts)
    {
        if ((parts.Width, parts.Height) != _size)
        {
            Dispose();
            _whole = RenderTargets.ColourOnly(parts.Width, parts.Height);
            _rough = RenderTargets.ColourOnly(parts.Width, parts.Height);
            _size = (parts.Width, parts.Height);
        }
        canvas.DrawPicture(_whole, view, blocks, picture.Width, picture.Height);
        canvas.DrawPicture(_rough, view, blocks, table.Width, table.Height);
        var a = (byte*)Rlgl.ReadTexturePixels(parts.Id, parts.Width, parts.Height, PixelFormat.UncompressedR8G8B8A8);
        var b = (byte*)Rlgl.ReadTexturePixels(_whole.Texture.Id, parts.Width, parts.Height, PixelFormat.UncompressedR8G8B8A8);
        var r = (byte*)Rlgl.ReadTexturePixels(_rough.Texture.Id, parts.Width, parts.Height, PixelFormat.UncompressedR8G8B8A8);
        var pixels = 0;
        var most = 0;
        for (long i = 0, n = 4L * parts.Width * parts.Height; i < n; i += 4)
        {
            int smooth = 0, rough = 0;
            for (var c = 0; c < 3; c++)
            {
                smooth = Math.Max(smooth, Math.Abs(a[i + c] - b[i + c]));
                rough = Math.Max(rough, Math.Abs(a[i + c] - r[i + c]));
            }
            var d = Math.Min(smooth, rough);
            if (d == 0) continue;
            pixels++;
            most = Math.Max(most, d);
        }
        Raylib.MemFree(a);
        Raylib.MemFree(b);
        Raylib.MemFree(r);
        _compared++;
        if (pixels > 0)
        {
            _differed++;
            var where = string.Join(", ", drawn.Select(p => $"{p.Width}×{p.Height} at ({p.X}, {p.Y})"));
            var saved = _differed == 1 ? Save(parts, _whole.Texture) : "";
            log.Error($"Table check: the table drawn in parts differs from the whole drawing in {pixels} pixels, by up to {most} of 255 (parts {where}){saved}.");
        }
        if (_compared % TallyEvery == 0)
            log.Info($"Table check: {_compared} tables drawn in parts, {_differed} of them unlike the whole drawing.");
    }

    /// <summary>
    /// The last rows drawn rough are smooth now: the table shows what the whole drawing shows. A test
    /// waits for this line, not for two photographs alike, because under the check a busy machine can
    /// go longer between two frames than between two photographs.
    /// </summary>
    internal void Smoothed() => log.Info(SmoothLine);

    /// <summary>What the log says when the table is smooth again.</summary>
    public const string SmoothLine = "Table check: the table is smooth again.";

    /// <summary>
    /// The table as shown while things move, drawn with the blocks shown and with the arriving
    /// ones as well: a step the window judged out of sight must leave every pixel as it was.
    /// </summary>
    internal unsafe void CompareUnseen(RaylibCanvas canvas, CameraView view, IReadOnlyList<BlockShape> shown, IReadOnlyList<BlockShape> arriving,
        (int Width, int Height) table)
    {
        // The canvas draws through its band of rows, which its first table makes.
        if (!canvas.HasBand) return;
        if (table != _size)
        {
            Dispose();
            _whole = RenderTargets.ColourOnly(table.Width, table.Height);
            _rough = RenderTargets.ColourOnly(table.Width, table.Height);
            _size = table;
        }
        canvas.DrawPicture(_whole, view, shown, table.Width, table.Height);
        canvas.DrawPicture(_rough, view, [.. shown, .. arriving], table.Width, table.Height);
        var a = (byte*)Rlgl.ReadTexturePixels(_whole.Texture.Id, table.Width, table.Height, PixelFormat.UncompressedR8G8B8A8);
        var b = (byte*)Rlgl.ReadTexturePixels(_rough.Texture.Id, table.Width, table.Height, PixelFormat.UncompressedR8G8B8A8);
        var pixels = 0;
        for (long i = 0, n = 4L * table.Width * table.Height; i < n; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) pixels++;
        Raylib.MemFree(a);
        Raylib.MemFree(b);
        _unseen++;
        if (pixels > 0)
        {
            _seenAfterAll++;
            var saved = _seenAfterAll == 1 ? Save(_whole.Texture, _rough.Texture) : "";
            log.Error($"Table check: tiles judged out of sight change {pixels} pixels of the table{saved}.");
        }
        log.Info($"Table check: {_unseen} steps judged out of sight, {_seenAfterAll} of them seen.");
    }

    private static string Save(Texture2D parts, Texture2D whole)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"windstack-table-check-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        foreach (var (texture, name) in new[] { (parts, "parts"), (whole, "whole") })
        {
            var image = Raylib.LoadImageFromTexture(texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ExportImage(image, Path.Combine(folder, name + ".png"));
            Raylib.UnloadImage(image);
        }
        return $"; the two are in {folder}";
    }

    public void Dispose()
    {
        if (_size.Width > 0)
        {
            Raylib.UnloadRenderTexture(_whole);
            Raylib.UnloadRenderTexture(_rough);
        }
        _size = (0, 0);
    }
}
