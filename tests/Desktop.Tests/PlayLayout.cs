using System.Numerics;
using Assets.Scripts;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Desktop.Tests;

/// <summary>A tile's place on screen: the middle of its top face, and the box around that face.</summary>
internal sealed record TileSpot(string Name, Vector2 Centre, RectF Face);

/// <summary>A control's place on screen and the colour it is filled with.</summary>
internal sealed record ControlSpot(RectF Rect, Rgba Color)
{
    public Vector2 Middle => PlayLayout.Middle(Rect);

    public static ControlSpot Of(Control c) => new(c.ScreenRect, c switch
    {
        Button b => b.Color,
        Panel p => p.Color,
        _ => throw new ArgumentException($"{c.GameObject.Name} is not filled."),
    });
}

/// <summary>
/// Where the game scene puts its controls and tiles on a window of a size, worked out by playing
/// the same clicks headless: the menu, a Turtle deal in Easy, Escape back to the menu. The deal's
/// faces are random, its places are not, so a tile is found by its slot.
/// </summary>
internal sealed record PlayLayout(
    ControlSpot Menu,
    ControlSpot NewGame,
    ControlSpot Quit,
    ControlSpot GoBack,
    ControlSpot Start,
    ControlSpot Resume,
    ControlSpot TopBar,
    RectF Status,
    RectF Board,
    TileSpot Blocked,
    TileSpot Free,
    TileSpot Top,
    Rgba Background)
{
    /// <summary>In the middle of the top row, between two neighbours: never free while they are there.</summary>
    private static readonly Vector3 BlockedSlot = new(-0.5f, 0f, 3.5f);

    /// <summary>The left end of the top row, with nothing on it: free from the start.</summary>
    private static readonly Vector3 FreeSlot = new(-5.5f, 0f, 3.5f);

    public static PlayLayout At(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        // The Easy deal comes at once, without the search for a winnable one on another thread.
        host.Engine.Prefs.SetInt("WinnableOnly", 0);
        Scenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GameScene.Name);
        host.Step(2);
        var game = host.Engine.Find("Game")?.GetComponent<Game>() ?? throw new InvalidOperationException("The game scene started no controller.");
        var menu = (MenuWindow)game.Menu!;
        var camera = game.TableCamera!;
        var panel = ControlSpot.Of(menu.GetComponent<Panel>()!);
        var newGame = Found(host, "ButtonNewGame");
        var quit = Found(host, "ButtonQuit");

        host.Tap(newGame.Middle);
        host.Step(2);
        var goBack = Found(host, "ButtonNewGameBack");
        var start = Found(host, "ButtonNewGameStart");
        Assert.True(menu.ToggleMaps[0].IsOn && menu.ToggleHard?.IsOn == false, "The new-game layout does not offer the Turtle in Easy first.");

        host.Tap(start.Middle);
        host.Step();
        Assert.True(host.StepUntil(() => !game.IsDealing && game.IsGame, 5000), "The headless deal did not finish.");
        // The tiles placed last start, and the view frames the board, in the frames after the deal.
        host.Step(2);
        var bar = Found(host, "TopBar");
        var status = game.LabelStatusTime!.ScreenRect;
        var slots = game.Tplist!;
        Assert.All(slots, s => Assert.NotNull(s.GameTile));
        var faces = slots.Select(s => TopFace(s.GameTile!, camera, width, height)).ToArray();
        var board = Bounds(faces.SelectMany(f => f));
        var blocked = Spot(host, slots, BlockedSlot, free: false, camera, width, height);
        var free = Spot(host, slots, FreeSlot, free: true, camera, width, height);
        // The one slot of the highest floor, in the middle.
        var top = Spot(host, slots, slots.MaxBy(s => s.Position.Y)!.Position, free: true, camera, width, height);

        host.Hold(Key.Escape);
        host.Step(3);
        host.Release(Key.Escape);
        host.Step(2);
        Assert.False(host.System.QuitRequested, "Escape during play quit the headless game.");
        var resume = Found(host, "ButtonResume");
        Assert.Equal(quit, Found(host, "ButtonQuit"));
        return new PlayLayout(panel, newGame, quit, goBack, start, resume, bar, status, board, blocked, free, top, camera.Background);
    }

    public static Vector2 Middle(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static ControlSpot Found(HeadlessHost host, string name) =>
        ControlSpot.Of(host.Engine.Find(name)?.GetComponent<Control>() ?? throw new InvalidOperationException($"No control named {name} is on screen."));

    private static TileSpot Spot(HeadlessHost host, List<TablePosition> slots, Vector3 place, bool free, Camera camera, int width, int height)
    {
        var slot = slots.Single(s => s.Position == place);
        var tile = slot.GameTile!;
        Assert.True(tile.IsFree == free, $"The tile on slot {place} is {(tile.IsFree ? "free" : "blocked")}; the layout must have changed.");
        var face = TopFace(tile, camera, width, height);
        var centre = face.Aggregate(Vector2.Zero, (a, b) => a + b) / face.Length;
        // What the window's picking will find there: the tile itself, not one in front of it.
        var (origin, direction) = camera.ScreenRay(centre, width, height);
        var hit = BoxCollider.Raycast(host.Engine, origin, direction);
        Assert.True(hit?.GameObject == tile.GameObject, $"A press at {centre} finds {hit?.GameObject.Name ?? "nothing"}, not the tile on slot {place}.");
        return new TileSpot(tile.GameObject.Name, centre, Bounds(face));
    }

    /// <summary>The four corners of the top of the tile's collider, on screen.</summary>
    private static Vector2[] TopFace(Tile tile, Camera camera, int width, int height)
    {
        var box = tile.GetComponent<BoxCollider>()!;
        var scale = tile.Transform.LossyScale;
        var corners = new List<Vector2>();
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var local = box.Center + new Vector3(sx * box.Size.X, box.Size.Y, sz * box.Size.Z) / 2f;
            corners.Add(ToScreen(camera, tile.Transform.Position + local * scale, width, height));
        }
        return corners.ToArray();
    }

    /// <summary>A world point in window pixels: the inverse of <see cref="Camera.ScreenRay"/>.</summary>
    public static Vector2 ToScreen(Camera camera, Vector3 point, int width, int height) => camera.ToScreen(point, width, height);

    private static RectF Bounds(IEnumerable<Vector2> points)
    {
        var all = points.ToArray();
        var x0 = all.Min(p => p.X);
        var y0 = all.Min(p => p.Y);
        return new RectF(x0, y0, all.Max(p => p.X) - x0, all.Max(p => p.Y) - y0);
    }
}
