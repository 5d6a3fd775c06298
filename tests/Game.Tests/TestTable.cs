using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Headless;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

using Assets.Scripts;

/// <summary>
/// A headless game scene with the controller, a tile template under a parent at the origin,
/// an asset folder of small face pictures, and (unless told otherwise) the 144 tiles.
/// </summary>
internal sealed class TestTable : IDisposable
{
    public const int FaceWidth = 64;
    public const int FaceHeight = 80;

    private readonly string _assets;

    public TestTable(bool withFaces = true, bool createTiles = true, Vector3? tileScale = null)
    {
        _assets = Directory.CreateTempSubdirectory("windstack-faces-").FullName;
        var tiles = Directory.CreateDirectory(Path.Combine(_assets, "Tiles")).FullName;
        if (withFaces)
            foreach (var face in TileCollection.TileSet.DistinctBy(f => (f.Group, f.Name)))
                Png.Write(Path.Combine(tiles, $"{face.Group}_{face.Name}.png"), FaceWidth, FaceHeight);

        Host = new HeadlessHost(assets: _assets);
        Game = new GameObject(Host.Engine, "Game").AddComponent<Game>();

        // The table seen from straight above, so a press lands where the tile lies.
        var camera = new GameObject(Host.Engine, "Camera").AddComponent<Camera>();
        camera.OrthographicSize = 12f;
        camera.Transform.LocalRotation = Transform.Euler(90f, 0f, 0f);
        camera.Transform.LocalPosition = -camera.Transform.Forward * 50f;

        var parent = new GameObject(Host.Engine, "Table");
        var template = new GameObject(Host.Engine, "Tile", parent);
        // The template itself never plays; its copies are shown by the deals.
        template.SetActive(false);
        template.Transform.LocalScale = tileScale ?? Vector3.One;
        var sprite = template.AddComponent<SpriteRenderer>();
        var animation = template.AddComponent<Animation>();
        foreach (var clip in new[] { "Hover", "Selected", "Wrong" })
            animation.AddClip(new AnimationClip(clip, 0.5f, _ => ClipPose.Rest));
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>().IsKinematic = true;
        Template = template.AddComponent<Tile>();
        Template.Sprite = sprite;
        Game.TilePrefab = Template;

        if (createTiles) Game.CreateTiles();
    }

    public HeadlessHost Host { get; }

    public Game Game { get; }

    public Tile Template { get; }

    public IReadOnlyList<Tile> Tiles => Game.Tiles;

    /// <summary>
    /// Puts the tiles onto the slots of a small map by hand, in slot order, as a finished deal
    /// leaves them, then runs one frame so the tiles have started.
    /// </summary>
    public List<TablePosition> Arrange(Vector2[][] map, params Tile[] tiles)
    {
        var slots = TablePosition.GetTablePositions(map);
        Game.Tplist = slots;
        for (var i = 0; i < tiles.Length; i++)
        {
            tiles[i].TablePositionValue = slots[i];
            slots[i].GameTile = tiles[i];
            tiles[i].GameObject.SetActive(true);
        }
        Host.Step();
        return slots;
    }

    public void Dispose()
    {
        Directory.Delete(_assets, recursive: true);
    }
}
