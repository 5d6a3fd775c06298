/*
 * Runs the game's scenes without a window on a HeadlessHost, brings them to the menu, the new-game
 * layout or a dealt game, and has ControlView draw the controls once into a canvas that keeps only
 * the texts. The words of the enabled, non-blank labels among the active objects must then turn up
 * in what was drawn. Scenes are registered before the game scene is loaded, and dealing must be
 * over before the drawing.
 */
using System.Numerics;
using Assets.Scripts;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Tests;

/// <summary>What the window draws of the controls: every label on screen shows its words.</summary>
public class LabelDrawingTests
{
    /// <summary>Remembers the texts drawn; ten pixels per letter at size 20.</summary>
    private sealed class TextCanvas : ICanvas
    {
        public List<string> Texts { get; } = new();

        public void RoundedRect(RectF rect, float radius, Rgba color) { }

        public void RoundedBorder(RectF rect, float radius, float thickness, Rgba color) { }

        public void Circle(Vector2 centre, float radius, Rgba color) { }

        public void Ring(Vector2 centre, float inner, float outer, Rgba color) { }

        public void Text(string text, Vector2 topLeft, float size, Rgba color) => Texts.Add(text);

        public float TextWidth(string text, float size) => text.Length * size / 2f;
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("new game")]
    [InlineData("play")]
    public void Every_label_on_screen_is_drawn_with_its_words(string stage)
    {
        var host = new HeadlessHost();
        // The Easy deal comes at once, without the search for a winnable one on another thread.
        host.Engine.Prefs.SetInt("WinnableOnly", 0);
        Scenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GameScene.Name);
        host.Step(2);
        var game = host.Engine.Find("Game")?.GetComponent<Game>()!;
        var menu = (MenuWindow)game.Menu!;
        if (stage == "new game") host.Click(menu.ButtonNewGame!);
        if (stage == "play")
        {
            game.TilePlaceSpeed = 0f;
            host.Click(menu.ButtonNewGame!);
            host.Step();
            host.Click(menu.ButtonNewGameStart!);
        }
        Assert.True(host.StepUntil(() => !game.IsDealing, 5000));
        host.Step(2);

        var canvas = new TextCanvas();
        ControlView.Draw(host.Engine, canvas, new Vector2(-1, -1), false);

        // The search goes word by word, so a label drawn in pieces still passes: "New Game" drawn
        // as "New" and "Game" holds both words. A word cut in two would fail, as the join puts a
        // space inside it.
        var drawn = string.Join(" ", canvas.Texts);
        var labels = host.Engine.ActiveObjects().Select(o => o.GetComponent<Label>()).Where(l => l is { Enabled: true } && l.Text.Trim().Length > 0).ToList();
        // With no labels found, the loop below would check nothing and pass.
        Assert.NotEmpty(labels);
        foreach (var label in labels)
            foreach (var word in label!.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(drawn.Contains(word), $"'{word}' of {label.GameObject.Name} is not drawn; drawn: {drawn}");
    }
}
