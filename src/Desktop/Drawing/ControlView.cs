using System.Numerics;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Drawing;

/// <summary>
/// Draws the controls over the table in hierarchy order, depth first, so a later control lies
/// on top of an earlier one and a button's label on top of its button.
/// </summary>
public static class ControlView
{
    private static readonly Rgba Shadow = new(0f, 0f, 0f, 0.3f);

    public static void Draw(Engine engine, ICanvas canvas, Vector2 pointer, bool pointerDown)
    {
        var scale = engine.Screen.UiScale;
        // The control that would take a click now is the one that lights up.
        var hot = Control.At(engine, pointer);
        foreach (var obj in engine.ActiveObjects())
        {
            foreach (var component in obj.Components)
            {
                if (component is not Control { Enabled: true } control) continue;
                var state = control == hot && control.Interactive ? pointerDown ? Look.Pressed : Look.Hovered : Look.Rest;
                switch (control)
                {
                    case Panel panel: DrawPanel(canvas, panel, scale); break;
                    case Button button: DrawButton(canvas, button, scale, state); break;
                    case Toggle toggle: DrawToggle(canvas, toggle, scale, state); break;
                    case Label label: DrawLabel(canvas, label, scale); break;
                    case TextField field: DrawField(canvas, field, scale); break;
                }
                if (control.HasFocus) DrawFocus(canvas, control, scale);
            }
        }
    }

    private enum Look { Rest, Hovered, Pressed }

    /// <summary>The keyboard's focus: a bright ring just outside the control, with a dark edge so it shows on any ground.</summary>
    private static void DrawFocus(ICanvas canvas, Control control, float scale)
    {
        var r = control.ScreenRect;
        var gap = 4f * scale;
        var ring = new RectF(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        var radius = MathF.Min(14f * scale, ring.Height / 2f);
        canvas.RoundedBorder(ring, radius, MathF.Max(2f, 4f * scale), new Rgba(0.02f, 0.03f, 0.04f, 0.9f));
        canvas.RoundedBorder(ring, radius, MathF.Max(1.5f, 2.5f * scale), FocusColor);
    }

    private static readonly Rgba FocusColor = new(1f, 0.86f, 0.3f);

    private static void DrawPanel(ICanvas canvas, Panel panel, float scale)
    {
        var rect = panel.ScreenRect;
        var radius = panel.Radius * scale;
        canvas.RoundedRect(Offset(rect, 0, 4 * scale), radius, Shadow with { A = 0.22f * panel.Color.A });
        canvas.RoundedRect(rect, radius, panel.Color);
        canvas.RoundedBorder(rect, radius, MathF.Max(1f, 1.5f * scale), panel.Border);
    }

    private static void DrawButton(ICanvas canvas, Button button, float scale, Look look)
    {
        var rect = button.ScreenRect;
        var radius = MathF.Min(12f * scale, rect.Height / 2f);
        var fill = button.Color;
        if (!button.Interactable) fill = Grey(fill) with { A = fill.A * 0.55f };
        else if (look == Look.Pressed) fill = Mix(fill, Rgba.Black, 0.2f);
        // A light fill carries dark words and may lighten a good deal; a dark one only a little, or its light words would fade.
        else if (look == Look.Hovered) fill = Mix(fill, Rgba.White, Lightness(fill) > 0.18f ? 0.18f : 0.07f);
        var sink = look == Look.Pressed ? 2f * scale : 0f;
        canvas.RoundedRect(Offset(rect, 0, 3f * scale), radius, Shadow with { A = Shadow.A * fill.A });
        var face = Offset(rect, 0, sink);
        canvas.RoundedRect(face, radius, fill);
        canvas.RoundedBorder(face, radius, MathF.Max(1f, 1.5f * scale), Mix(fill, Rgba.Black, 0.3f));
    }

    private static void DrawToggle(ICanvas canvas, Toggle toggle, float scale, Look look)
    {
        var rect = toggle.ScreenRect;
        var accent = look == Look.Rest ? toggle.Color : Mix(toggle.Color, Rgba.White, 0.2f);
        if (toggle.Group == null)
        {
            DrawSwitch(canvas, toggle, rect, scale, accent);
            return;
        }
        var radius = MathF.Min(10f * scale, rect.Height / 2f);
        // The chosen one of a group is tinted, so the choice reads from across the window.
        canvas.RoundedRect(rect, radius, toggle.IsOn ? accent with { A = 0.28f } : new Rgba(0.04f, 0.07f, 0.09f, 0.6f));
        canvas.RoundedBorder(rect, radius, MathF.Max(1f, 1.5f * scale), accent with { A = 0.8f });
        // The round indicator keeps to the box's left 40 pixels (at 1280×800), where labels leave room for it.
        var r = MathF.Min(10f * scale, rect.Height * 0.3f);
        var centre = new Vector2(rect.X + MathF.Min(12f * scale + r, rect.Width / 2f), rect.Y + rect.Height / 2f);
        canvas.Ring(centre, r - MathF.Max(1.5f, 2f * scale), r, accent);
        if (toggle.IsOn) canvas.Circle(centre, r * 0.6f, accent);
    }

    /// <summary>A switch on its own is a sliding pill: knob to the right and lit when on.</summary>
    private static void DrawSwitch(ICanvas canvas, Toggle toggle, RectF rect, float scale, Rgba accent)
    {
        var height = MathF.Min(rect.Height, 34f * scale);
        var width = MathF.Min(rect.Width, height * 1.9f);
        var track = new RectF(rect.X + (rect.Width - width) / 2f, rect.Y + (rect.Height - height) / 2f, width, height);
        var radius = height / 2f;
        canvas.RoundedRect(track, radius, toggle.IsOn ? accent : new Rgba(0.16f, 0.2f, 0.22f));
        canvas.RoundedBorder(track, radius, MathF.Max(1f, 1.5f * scale), Mix(accent, Rgba.Black, 0.3f));
        var knob = radius - MathF.Max(2f, 3f * scale);
        var x = toggle.IsOn ? track.X + track.Width - radius : track.X + radius;
        canvas.Circle(new Vector2(x, track.Y + radius), knob, new Rgba(0.97f, 0.94f, 0.86f));
    }

    private static void DrawLabel(ICanvas canvas, Label label, float scale)
    {
        if (label.Text.Length == 0) return;
        var layout = TextFit.Layout(label.Text, label.ScreenRect, label.FontSize * scale, label.Align, label.ShrinkToFit, canvas.TextWidth);
        foreach (var line in layout.Lines) canvas.Text(line.Text, line.TopLeft, layout.Size, label.Color);
    }

    /// <summary>A sunken box with the text and a caret after it, or the caret and the dimmed placeholder after it.</summary>
    private static void DrawField(ICanvas canvas, TextField field, float scale)
    {
        var rect = field.ScreenRect;
        var radius = MathF.Min(10f * scale, rect.Height / 2f);
        canvas.RoundedRect(rect, radius, field.Background);
        canvas.RoundedBorder(rect, radius, MathF.Max(1f, 2f * scale), field.Color with { A = 0.55f });
        var inner = new RectF(rect.X + 14f * scale, rect.Y, MathF.Max(0f, rect.Width - 28f * scale), rect.Height);
        var (caretWidth, gap) = (MathF.Max(2f, 2.5f * scale), 2f * scale);
        var empty = field.Text.Length == 0;
        var text = empty ? field.Placeholder : field.Text;
        // In an empty field the caret stands where the first letter will come, and the placeholder moves over to leave it clear.
        var room = empty ? inner with { X = inner.X + caretWidth + 2f * gap, Width = MathF.Max(0f, inner.Width - caretWidth - 2f * gap) } : inner;
        var layout = TextFit.Layout(text.Length == 0 ? " " : text, room, field.FontSize * scale, TextAlign.MiddleLeft, true, canvas.TextWidth);
        var line = layout.Lines[0];
        if (text.Length > 0) canvas.Text(line.Text, line.TopLeft, layout.Size, empty ? field.Color with { A = 0.45f } : field.Color);
        var caretX = empty ? inner.X : line.TopLeft.X + canvas.TextWidth(line.Text, layout.Size) + gap;
        canvas.RoundedRect(new RectF(caretX, rect.Y + rect.Height * 0.22f, caretWidth, rect.Height * 0.56f), 1f, field.Color);
    }

    private static RectF Offset(RectF r, float dx, float dy) => r with { X = r.X + dx, Y = r.Y + dy };

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);

    private static float Lightness(Rgba c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static Rgba Grey(Rgba c)
    {
        var y = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new Rgba(y, y, y, c.A);
    }
}
