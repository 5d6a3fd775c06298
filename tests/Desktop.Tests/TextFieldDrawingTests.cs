using System.Numerics;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Tests;

/// <summary>Where a text field's caret stands against what the field shows.</summary>
public class TextFieldDrawingTests
{
    /// <summary>Ten pixels a letter at size 20, and every fill and word kept in drawing order.</summary>
    private sealed class Canvas : ICanvas
    {
        public List<RectF> Fills { get; } = new();

        public List<(string Text, RectF Box)> Texts { get; } = new();

        public void RoundedRect(RectF rect, float radius, Rgba color) => Fills.Add(rect);

        public void RoundedBorder(RectF rect, float radius, float thickness, Rgba color) { }

        public void Circle(Vector2 centre, float radius, Rgba color) { }

        public void Ring(Vector2 centre, float inner, float outer, Rgba color) { }

        public void Text(string text, Vector2 topLeft, float size, Rgba color) => Texts.Add((text, new RectF(topLeft.X, topLeft.Y, TextWidth(text, size), size)));

        public float TextWidth(string text, float size) => text.Length * size / 2f;
    }

    [Theory]
    // An empty field: the caret stands before the placeholder, clear of its first letter.
    [InlineData("", "Your name", 1280, 800)]
    [InlineData("", "Ваше имя", 800, 600)]
    // A name typed: the caret follows its last letter.
    [InlineData("Ann", "Your name", 1280, 800)]
    public void The_caret_never_covers_a_letter_and_stands_where_the_next_one_comes(string typed, string placeholder, int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        var field = new GameObject(host.Engine, "Field").AddComponent<TextField>();
        field.Place(0.3f, 0.4f, 0.7f, 0.4f, 0, 0, 0, 60);
        field.Placeholder = placeholder;
        field.Text = typed;
        host.Step();

        var canvas = new Canvas();
        ControlView.Draw(host.Engine, canvas, new Vector2(-10, -10), false);
        // The box is the first fill, the caret the last.
        var caret = canvas.Fills[^1];
        var (text, box) = Assert.Single(canvas.Texts);
        Assert.Equal(typed.Length == 0 ? placeholder : typed, text);
        if (typed.Length == 0) Assert.True(caret.X + caret.Width < box.X, $"The caret ({caret.X}..{caret.X + caret.Width}) covers the placeholder from {box.X}.");
        else Assert.True(caret.X >= box.X + box.Width, $"The caret at {caret.X} stands inside the name, which ends at {box.X + box.Width}.");
        Assert.True(caret.X >= canvas.Fills[0].X && caret.X + caret.Width <= canvas.Fills[0].X + canvas.Fills[0].Width);
    }
}
