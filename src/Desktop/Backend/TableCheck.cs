using Raylib_cs;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Services;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Proof that drawing the table in parts shows what drawing it whole would: set
/// <see cref="Variable"/> and each table drawn in parts is drawn whole into a texture of its
/// own as well, both are read back and compared pixel for pixel, and the log says how many
/// differed (and writes the first pair that did as pictures beside the log's temporary folder).
/// It doubles what a moving frame costs, so only tests set it.
/// </summary>
public sealed class TableCheck(Log log) : IDisposable
{
    public const string Variable = "WINDSTACK_CHECK_TABLE";

    /// <summary>A tally goes to the log after this many comparisons.</summary>
    public const int TallyEvery = 25;

    private RenderTexture2D _whole;
    private (int Width, int Height) _size;
    private int _compared;
    private int _differed;

    /// <summary>The check, when the environment asks for it.</summary>
    public static TableCheck? FromEnvironment(Log log) =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0" ? new TableCheck(log) : null;

    internal unsafe void Compare(RaylibCanvas canvas, CameraView view, IReadOnlyList<BlockShape> blocks, int pictureWidth, int pictureHeight,
        TableDamage damage, Texture2D parts)
    {
        if ((parts.Width, parts.Height) != _size)
        {
            if (_size.Width > 0) Raylib.UnloadRenderTexture(_whole);
            _whole = RenderTargets.ColourOnly(parts.Width, parts.Height);
            _size = (parts.Width, parts.Height);
        }
        canvas.DrawPicture(_whole, view, blocks, pictureWidth, pictureHeight, null);
        var a = (byte*)Rlgl.ReadTexturePixels(parts.Id, parts.Width, parts.Height, PixelFormat.UncompressedR8G8B8A8);
        var b = (byte*)Rlgl.ReadTexturePixels(_whole.Texture.Id, parts.Width, parts.Height, PixelFormat.UncompressedR8G8B8A8);
        var pixels = 0;
        var most = 0;
        for (long i = 0, n = 4L * parts.Width * parts.Height; i < n; i += 4)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[i + c] - b[i + c]));
            if (d == 0) continue;
            pixels++;
            most = Math.Max(most, d);
        }
        Raylib.MemFree(a);
        Raylib.MemFree(b);
        _compared++;
        if (pixels > 0)
        {
            _differed++;
            var where = string.Join(", ", damage.Parts.Select(p => $"{p.Width}×{p.Height} at ({p.X}, {p.Y})"));
            var saved = _differed == 1 ? Save(parts, _whole.Texture) : "";
            log.Error($"Table check: the table drawn in parts differs from the whole drawing in {pixels} pixels, by up to {most} of 255 (parts {where}){saved}.");
        }
        if (_compared % TallyEvery == 0)
            log.Info($"Table check: {_compared} tables drawn in parts, {_differed} of them unlike the whole drawing.");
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
        if (_size.Width > 0) Raylib.UnloadRenderTexture(_whole);
        _size = (0, 0);
    }
}
