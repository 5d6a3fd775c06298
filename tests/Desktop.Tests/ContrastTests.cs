using System.Numerics;
using Assets.Scripts;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Tests;

/// <summary>
/// Every word the controls show stands out from what it is drawn on by at least 4.5 to 1, at
/// rest and with the pointer on each control: the colours are those the window's own control
/// drawing hands to its canvas, laid over one another as the window lays them.
/// </summary>
public class ContrastTests
{
    private const double Least = 4.5;

    public static TheoryData<string> Languages => new() { "en", "ru" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_every_window_reads_against_its_ground(string language)
    {
        var host = new HeadlessHost(language, width: 1280, height: 800);
        // The Easy deal comes at once, without the search for a winnable one on another thread.
        host.Engine.Prefs.SetInt("WinnableOnly", 0);
        host.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        host.Engine.LoadSceneNow(GameScene.Name);
        host.Step(2);
        var game = host.Engine.Find("Game")?.GetComponent<Game>()!;
        var table = game.TableCamera!.Background;
        var faults = new List<string>();

        Check(host, table, "main menu", faults);
        var menu = (MenuWindow)game.Menu!;
        host.Click(menu.ButtonNewGame!);
        host.Step(2);
        Check(host, table, "new-game layout", faults);
        game.TilePlaceSpeed = 0f;
        host.Click(menu.ButtonNewGameStart!);
        Assert.True(host.StepUntil(() => !game.IsDealing && game.IsGame, 5000), "The deal did not finish.");
        host.Step(2);
        Check(host, table, "play", faults);
        // Each window that can stand over the table, on its own.
        foreach (var window in host.Engine.Roots.Where(o => o.GetComponent<Panel>() != null && !o.ActiveSelf).ToList())
        {
            window.SetActive(true);
            host.Step();
            Check(host, table, window.Name, faults);
            window.SetActive(false);
            host.Step();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Draws the screen once with the pointer aside and once on each control that takes a click.</summary>
    private static void Check(HeadlessHost host, Rgba table, string state, List<string> faults)
    {
        var engine = host.Engine;
        var pointers = new List<(string, Vector2)> { ("at rest", new Vector2(-10, -10)) };
        foreach (var obj in engine.ActiveObjects())
            if (obj.GetComponent<Control>() is { Enabled: true, Interactive: true } c)
                pointers.Add(($"pointer on {obj.Name}", Middle(c.ScreenRect)));
        foreach (var (where, pointer) in pointers)
        {
            var canvas = new RecordingCanvas();
            ControlView.Draw(engine, canvas, pointer, false);
            foreach (var fault in canvas.Faults(table))
                if (!faults.Any(f => f.EndsWith(": " + fault))) faults.Add($"{state}, {where}: {fault}");
        }
    }

    private static Vector2 Middle(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>Remembers the fills and the words in drawing order, and judges each word against the fills under it.</summary>
    private sealed class RecordingCanvas : ICanvas
    {
        private readonly List<(RectF Rect, Rgba Color)> _fills = new();
        private readonly List<(string Text, RectF Box, Rgba Color, int After)> _texts = new();

        public void RoundedRect(RectF rect, float radius, Rgba color) => _fills.Add((rect, color));

        public void RoundedBorder(RectF rect, float radius, float thickness, Rgba color) { }

        public void Circle(Vector2 centre, float radius, Rgba color) { }

        public void Ring(Vector2 centre, float inner, float outer, Rgba color) { }

        public void Text(string text, Vector2 topLeft, float size, Rgba color) =>
            _texts.Add((text, new RectF(topLeft.X, topLeft.Y, TextWidth(text, size), size), color, _fills.Count));

        public float TextWidth(string text, float size) => 0.55f * size * text.Length;

        public IEnumerable<string> Faults(Rgba table)
        {
            foreach (var (text, box, color, after) in _texts)
            {
                if (text.Trim().Length == 0) continue;
                var centre = Middle(box);
                var ground = table with { A = 1f };
                for (var i = 0; i < after; i++)
                    if (Inside(_fills[i].Rect, centre)) ground = Over(_fills[i].Color, ground);
                var ratio = Ratio(Over(color, ground), ground);
                if (ratio < Least) yield return $"\"{text}\" is {ratio:0.00}:1 ({Hex(color)} on {Hex(ground)})";
            }
        }

        private static bool Inside(RectF r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

        private static Rgba Over(Rgba top, Rgba under) => new(
            top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

        private static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

        private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

        private static double Ratio(Rgba a, Rgba b)
        {
            var la = Luminance(a);
            var lb = Luminance(b);
            return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
        }

        private static string Hex(Rgba c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";
    }
}
