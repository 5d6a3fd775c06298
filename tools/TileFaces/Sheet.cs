/*
 * Lays out tile images in five fixed rows on a dark green ground, picking each row by group name.
 * The images are only read and stay the caller's to dispose. Faces absent from the list do not
 * change the sheet's size; those after them in the same group move left.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>All faces on one picture: a row per numbered suit, then honours, then flowers and seasons.</summary>
internal static class Sheet
{
    private const int Gap = 16;
    private const int Columns = 9;

    public static SKImage Compose(IReadOnlyList<(string Group, SKImage Image)> faces)
    {
        // Null stands for an empty cell between two groups. The longest row is flowers, gap and
        // seasons, 4 + 1 + 4 = 9 cells, which Columns must be able to hold.
        List<List<SKImage?>> rows =
        [
            Pick(faces, "Numbers_Stones"),
            Pick(faces, "Numbers_Bamboo"),
            Pick(faces, "Numbers_Symbols"),
            [.. Pick(faces, "Winds"), null, .. Pick(faces, "Dragons")],
            [.. Pick(faces, "Flowers"), null, .. Pick(faces, "Seasons")],
        ];
        // One more gap than there are cells, so that the outer margins equal the spacing: nine
        // columns need ten gaps, 160 pixels.
        var width = Columns * Art.Width + (Columns + 1) * Gap;
        var height = rows.Count * Art.Height + (rows.Count + 1) * Gap;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create a drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x2C, 0x4A, 0x3E));
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < rows[r].Count; c++)
            {
                var image = rows[r][c];
                if (image != null)
                    canvas.DrawImage(image, Gap + c * (Art.Width + Gap), Gap + r * (Art.Height + Gap), SKSamplingOptions.Default, null);
            }
        }
        return surface.Snapshot();
    }

    /// <summary>
    /// Keeps the list's order, so the catalogue decides the sequence within a row; an unknown group
    /// gives an empty list.
    /// </summary>
    private static List<SKImage?> Pick(IReadOnlyList<(string Group, SKImage Image)> faces, string group) =>
        faces.Where(f => f.Group == group).Select(f => (SKImage?)f.Image).ToList();
}
