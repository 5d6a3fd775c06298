using System.Globalization;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Clients.Ads;

/// <summary>
/// A local ad on screen: an opaque panel over everything, a card with the game's name and three
/// tiles, the seconds left, a close button, and for a video a progress bar while the tiles dance.
/// While it is up the game's scaled time stands, as it would with the game in the background; the
/// ad itself runs on real time. Clicking the card is a click on the ad.
/// </summary>
public sealed class AdScreen : Component
{
    private static readonly Rgba Night = new(0.02f, 0.03f, 0.04f, 0.97f);
    private static readonly Rgba Card = new(0.09f, 0.27f, 0.25f);
    private static readonly Rgba Ivory = new(0.97f, 0.94f, 0.86f);
    private static readonly Rgba Gold = new(0.95f, 0.78f, 0.42f);
    private static readonly Rgba Clear = new(0, 0, 0, 0);
    private static readonly Rgba FaceInk = new(0.72f, 0.16f, 0.12f);
    private static readonly string[] Faces = ["1", "5", "9"];
    private const float TileWidth = 68, TileGap = 22;

    private LocalAd? _ad;
    private Label? _seconds;
    private Panel? _fill;
    private readonly List<Control> _tiles = new();
    private bool _over;
    private float _scaleBefore = 1f;

    public float Duration { get; private set; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public float Elapsed { get; private set; }

    public bool IsVideo { get; private set; }

    public bool IsOpen => !_over;

    /// <summary>How much of the video has played, from 0 to 1.</summary>
    public float Progress => Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);

    public Button? CloseButton { get; private set; }

    public Button? CardButton { get; private set; }

    internal static AdScreen Open(Engine engine, LocalAd ad, float seconds)
    {
        var root = new GameObject(engine, "AdScreen");
        var screen = root.AddComponent<AdScreen>();
        screen._ad = ad;
        screen.Duration = seconds;
        screen.IsVideo = ad is LocalRewardedVideoAd;
        screen._scaleBefore = engine.Time.Scale;
        engine.Time.Scale = 0f;
        screen.Build(root);
        return screen;
    }

    private void Build(GameObject root)
    {
        var backdrop = root.AddComponent<Panel>();
        backdrop.Color = Night;
        backdrop.Border = Clear;
        backdrop.Radius = 0f;
        backdrop.Place(0, 0, 1, 1);

        CardButton = new GameObject("AdCard", root).AddComponent<Button>();
        CardButton.Color = Card;
        CardButton.Anchored(AnchorPreset.Centre, 620, 380);
        CardButton.AddListener(() => _ad?.OnClicked());
        Text(CardButton.GameObject, "AdTitle", "Windstack", 60f, Gold).Anchored(AnchorPreset.TopStretch, 0, 80, 20, 24);
        // Three tiles side by side; each hops inside a place of its own in the row.
        var row = UiKit.Row("AdTiles", CardButton.GameObject, TileGap).Anchored(AnchorPreset.Top, 3 * TileWidth + 2 * TileGap, 88, 0, 132);
        for (var i = 0; i < 3; i++)
        {
            var place = row.Add(UiKit.Frame("AdPlace" + (i + 1), row.GameObject), TileWidth);
            var tile = new GameObject("AdTile" + (i + 1), place.GameObject).AddComponent<Panel>();
            tile.Color = Ivory;
            tile.Border = new Rgba(0.6f, 0.5f, 0.3f, 0.6f);
            tile.Radius = 8f;
            tile.BlocksPointer = false;
            Text(tile.GameObject, "Face", Faces[i], 40f, FaceInk).Place(0, 0, 1, 1);
            _tiles.Add(tile);
        }
        if (IsVideo)
        {
            var track = new GameObject("AdProgress", CardButton.GameObject).AddComponent<Panel>();
            track.Color = new Rgba(0, 0, 0, 0.45f);
            track.Border = Clear;
            track.Radius = 6f;
            track.BlocksPointer = false;
            track.Anchored(AnchorPreset.BottomStretch, 0, 16, 60, 80);
            _fill = new GameObject("AdProgressFill", track.GameObject).AddComponent<Panel>();
            _fill.Color = Gold;
            _fill.Border = Clear;
            _fill.Radius = 6f;
            _fill.BlocksPointer = false;
            _fill.Place(0, 0, 0, 1);
        }
        _seconds = Text(root, "AdSeconds", "", 30f, Ivory);
        _seconds.Anchored(AnchorPreset.TopLeft, 100, 60, 24, 24);
        CloseButton = new GameObject("ButtonAdClose", root).AddComponent<Button>();
        CloseButton.Color = new Rgba(0.18f, 0.52f, 0.44f);
        CloseButton.Anchored(AnchorPreset.TopRight, 60, 60, 24, 24);
        Text(CloseButton.GameObject, "Text", "✕", 30f, Ivory).Place(0, 0, 1, 1);
        CloseButton.AddListener(Close);
        // The ad stands on top of every window; Escape shuts it as its ✕ does.
        var window = root.AddComponent<Window>();
        window.OnEscape = CloseButton.Click;
        window.StaysOnTop = true;
        Show();
    }

    private static Label Text(GameObject parent, string name, string text, float size, Rgba color)
    {
        var label = new GameObject(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    protected internal override void Update()
    {
        if (_over) return;
        Elapsed += Engine.Time.UnscaledDelta;
        if (Elapsed >= Duration)
        {
            Close();
            return;
        }
        Show();
    }

    private void Show()
    {
        if (_seconds != null) _seconds.Text = Math.Ceiling(Duration - Elapsed).ToString(CultureInfo.InvariantCulture);
        if (_fill != null) _fill.AnchorMax = _fill.AnchorMax with { X = Progress };
        if (!IsVideo) return;
        // The tiles hop one after another while the video plays.
        for (var i = 0; i < _tiles.Count; i++)
        {
            var lift = MathF.Max(0f, MathF.Sin(Elapsed * 6f - i * 0.9f)) * 22f;
            _tiles[i].Inset(0, -lift, 0, lift);
        }
    }

    /// <summary>The player leaves the ad (the close button, or the time is up).</summary>
    public void Close()
    {
        if (_over) return;
        _over = true;
        var watched = Elapsed >= Duration;
        Engine.Time.Scale = _scaleBefore;
        GameObject.Destroy();
        _ad?.OnClosed(watched);
    }

    /// <summary>The screen goes without a close: the ad hears only that its screen ended.</summary>
    internal void End()
    {
        if (_over) return;
        _over = true;
        Engine.Time.Scale = _scaleBefore;
        GameObject.Destroy();
        _ad?.OnEnded();
    }

    // A scene change takes the screen away like the system would.
    protected internal override void OnDestroy()
    {
        if (_over) return;
        _over = true;
        Engine.Time.Scale = _scaleBefore;
        _ad?.OnEnded();
    }
}
