using System.Numerics;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Assets.Scripts;

/// <summary>
/// What the start-up scene shows while the platform clients start: the game's name over two
/// tiles, and a row of dots that keeps moving while the game waits. A check that never answers
/// does not keep the player here: after a while the game opens without its answer. Meanwhile
/// the pictures of the game scene are loaded ahead.
/// </summary>
public class TitleScreen : Component
{
    public const float PatienceSeconds = 10f;

    /// <summary>The game's name, which the title shows unless the scene sets another.</summary>
    public const string GameName = "Windstack";

    public string Title = GameName;

    public int Dots = 5;

    /// <summary>Pictures the game scene will need, loaded a few a frame while the title waits.</summary>
    public List<string> Preload = new();

    public int PreloadPerFrame = 6;

    /// <summary>The scene that opens when the game gives up waiting; the start-up scene names it.</summary>
    public string Next = "";

    /// <summary>Seconds shown so far, in real time: a platform window may stop scaled time meanwhile.</summary>
    public float Shown;

    private bool _gaveUp;

    /// <summary>How many of <see cref="Preload"/> have been asked for so far.</summary>
    public int Preloaded { get; private set; }

    private bool _drawn;

    protected override void Update()
    {
        // The wait for the clients is used to load ahead, once the title is on screen: the first
        // picture waits for nothing. The game scene opens when they answer, loaded or not.
        for (var i = 0; _drawn && i < PreloadPerFrame && Preloaded < Preload.Count; i++)
        {
            try { Engine.Resources.LoadImage(Preload[Preloaded]); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // The game scene meets the same picture and says what is wrong with it.
            }
            Preloaded++;
        }
        Shown += Engine.Time.UnscaledDelta;
        if (_gaveUp || Shown < PatienceSeconds) return;
        _gaveUp = true;
        Engine.Log.Error($"The platform clients gave no answer in {PatienceSeconds:0} seconds; the game opens without it.");
        Engine.LoadScene(Next);
    }

    /// <summary>The dot that is lit now; it steps along the row a few times a second.</summary>
    public int LitDot => (int)(Shown / 0.15f) % Dots;

    protected override void OnGui(IGui gui)
    {
        _drawn = true;
        var w = gui.ScreenWidth;
        var h = gui.ScreenHeight;
        var size = Math.Max(24, h / 9);
        gui.Label(new RectF(0, h * 0.2f - size * 0.6f, w, size * 1.2f), Title, new GuiStyle(size, UiKit.Gold, TextAlign.MiddleCenter));
        var gap = h * 0.035f;
        var radius = Math.Max(3f, h * 0.009f);
        var y = h * 0.78f;
        for (var i = 0; i < Dots; i++)
        {
            var x = w / 2f + (i - (Dots - 1) / 2f) * gap;
            gui.Disc(new Vector2(x, y), radius, i == LitDot ? UiKit.Gold : UiKit.Ivory with { A = 0.35f });
        }
    }
}
