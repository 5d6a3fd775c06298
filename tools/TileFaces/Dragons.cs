/*
 * Builds three marks from Skia paths placed around the point (Cx, Cy) and hands them to Art for
 * painting. FaceCatalog passes the methods on as drawing delegates, so they run on a canvas where
 * the blank and its clip are already in place, both for a tile picture and for the icon's upper
 * tile. They share no state beyond the centre, and can be called in any order.
 */
using SkiaSharp;

namespace Windstack.Tools.TileFaces;

/// <summary>The dragons: each has its own silhouette so colour is never the only cue.</summary>
internal static class Dragons
{
    private const float Cx = Art.CentreX;
    private const float Cy = 140f;

    /// <summary>Red: a boxed bar, bold and square-cut.</summary>
    public static void DrawRed(SKCanvas canvas)
    {
        using var box = new SKPathBuilder();
        box.AddRoundRect(new SKRoundRect(new SKRect(Cx - 70, Cy - 50, Cx + 70, Cy + 46), 8f));
        using var hole = new SKPathBuilder();
        hole.AddRoundRect(new SKRoundRect(new SKRect(Cx - 48, Cy - 28, Cx + 48, Cy + 24), 3f));
        using var bar = new SKPathBuilder();
        bar.AddRoundRect(new SKRoundRect(new SKRect(Cx - 13, Cy - 104, Cx + 13, Cy + 104), 5f));
        using var boxPath = box.Snapshot();
        using var holePath = hole.Snapshot();
        using var barPath = bar.Snapshot();
        // The hole is cut before the bar is joined; cutting it afterwards would also remove the
        // bar where it crosses the box. Box and hole edges differ by 22 on each side, which is the
        // frame's thickness.
        using var frame = boxPath.Op(holePath, SKPathOp.Difference) ?? throw new InvalidOperationException("path difference failed");
        using var mark = Art.Union(frame, barPath);
        Art.Shape(canvas, mark, Art.Red, 2.5f);
    }

    /// <summary>Green: a tree of three stacked chevrons on a trunk.</summary>
    public static void DrawGreen(SKCanvas canvas)
    {
        using var trunk = new SKPathBuilder();
        trunk.AddRoundRect(new SKRoundRect(new SKRect(Cx - 12, Cy + 50, Cx + 12, Cy + 104), 4f));
        // The path now belongs to this method. Each pass below replaces it with a merged one and
        // disposes the old, so just one is left to dispose after drawing.
        var mark = trunk.Detach();
        // Each pair is the apex height and half the width. The first gives apex 36, tips at 36 +
        // 44 * 0.82 = 72.08 and a notch at 62, which stays 20 above the next apex at 82.
        foreach (var (top, half) in new[] { (Cy - 104, 44f), (Cy - 58, 62f), (Cy - 8, 80f) })
        {
            using var chevron = new SKPathBuilder();
            chevron.MoveTo(Cx, top);
            chevron.LineTo(Cx + half, top + half * 0.82f);
            chevron.LineTo(Cx + half - 14, top + half * 0.82f + 12);
            chevron.LineTo(Cx, top + 26);
            chevron.LineTo(Cx - half + 14, top + half * 0.82f + 12);
            chevron.LineTo(Cx - half, top + half * 0.82f);
            chevron.Close();
            using var chevronPath = chevron.Detach();
            var merged = Art.Union(mark, chevronPath);
            mark.Dispose();
            mark = merged;
        }
        Art.Shape(canvas, mark, Art.Jade, 2.5f);
        mark.Dispose();
    }

    /// <summary>White: an empty blue double frame.</summary>
    public static void DrawWhite(SKCanvas canvas)
    {
        var blue = Art.Blue;
        using (var outer = new SKPathBuilder())
        {
            outer.AddRoundRect(new SKRoundRect(new SKRect(Cx - 64, Cy - 98, Cx + 64, Cy + 98), 6f));
            Art.Stroke(canvas, outer, blue, 12f);
        }
        using (var inner = new SKPathBuilder())
        {
            inner.AddRect(new SKRect(Cx - 44, Cy - 78, Cx + 44, Cy + 78));
            Art.Stroke(canvas, inner, blue, 4f);
        }
        // Squares of side 16 centred on the inner frame's corners, so these offsets must change
        // together with the 44 and 78 above.
        foreach (var (x, y) in new[] { (-44f, -78f), (44f, -78f), (-44f, 78f), (44f, 78f) })
        {
            using var corner = new SKPathBuilder();
            corner.AddRect(new SKRect(Cx + x - 8, Cy + y - 8, Cx + x + 8, Cy + y + 8));
            Art.Fill(canvas, corner, blue);
        }
    }
}
