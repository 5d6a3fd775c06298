using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Drawing;

/// <summary>A line of text and where its line box starts.</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft);

/// <summary>Lines of text placed in a rectangle, at one size.</summary>
public sealed record TextLayout(float Size, IReadOnlyList<TextLine> Lines);

/// <summary>
/// Places text in a rectangle. Text that may shrink is made smaller until it fits; text that
/// may not is wrapped at spaces. Either way every letter is drawn: nothing is cut.
/// </summary>
public static class TextFit
{
    /// <summary>Distance between the tops of two lines, in text sizes.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Shrinking stops here, so a very long text in a tiny box stays a line of letters.</summary>
    public const float SmallestSize = 6f;

    public static TextLayout Layout(string text, RectF rect, float size, TextAlign align, bool shrinkToFit, Func<string, float, float> width)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (shrinkToFit) size = Shrink(lines, rect, size, width);
        else if (rect.Width > 0) lines = Wrap(lines, rect.Width, size, width);

        var height = Height(lines.Length, size);
        var top = align is TextAlign.UpperLeft or TextAlign.UpperCenter ? rect.Y : rect.Y + (rect.Height - height) / 2f;
        var placed = new List<TextLine>(lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            var w = width(lines[i], size);
            var x = align switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft => rect.X,
                TextAlign.MiddleRight => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            placed.Add(new TextLine(lines[i], new Vector2(x, top + i * size * LineSpacing)));
        }
        return new TextLayout(size, placed);
    }

    private static float Height(int lines, float size) => size * (1f + LineSpacing * (lines - 1));

    private static float Shrink(string[] lines, RectF rect, float size, Func<string, float, float> width)
    {
        if (rect.Height > 0 && Height(lines.Length, size) > rect.Height)
            size = Math.Max(SmallestSize, rect.Height / Height(lines.Length, 1f));
        if (rect.Width <= 0) return size;
        var widest = lines.Max(l => width(l, size));
        if (widest <= rect.Width) return size;
        // Widths grow with the size; start from the proportional guess and step down until it fits.
        size = Math.Max(SmallestSize, size * rect.Width / widest);
        while (size > SmallestSize && lines.Max(l => width(l, size)) > rect.Width)
            size = Math.Max(SmallestSize, size * 0.96f);
        return size;
    }

    private static string[] Wrap(string[] lines, float maxWidth, float size, Func<string, float, float> width)
    {
        var wrapped = new List<string>();
        foreach (var line in lines)
        {
            var current = "";
            foreach (var word in line.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && width(candidate, size) > maxWidth)
                {
                    wrapped.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            wrapped.Add(current);
        }
        return wrapped.ToArray();
    }
}
