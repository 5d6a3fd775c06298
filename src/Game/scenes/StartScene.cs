using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The start-up scene: the word holder, the title screen over two tiles, and the script that starts the clients.</summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>The two faces on the title, side by side.</summary>
    public static readonly string[] Faces = ["Tiles/Dragons_1_Red", "Tiles/Winds_1_East"];

    /// <summary>The faces of the game scene's tiles, which the title loads ahead while it waits.</summary>
    public static IEnumerable<string> GameFaces => TileCollection.TileSet.Select(Tile.FacePath).Distinct();

    public static void Build(Engine engine)
    {
        var holder = new GameObject(engine, "Diccionario");
        holder.AddComponent<Diccionario>();

        var cameraObject = new GameObject(engine, "TitleCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = TableColors.Jade.Table;
        camera.OrthographicSize = 5.4f;
        cameraObject.Transform.LocalRotation = Transform.Euler(66f, 0f, 0f);
        cameraObject.Transform.LocalPosition = -cameraObject.Transform.Forward * 150f;
        for (var i = 0; i < Faces.Length; i++) TitleTile(engine, Faces[i], i);

        var title = new GameObject(engine, "Title").AddComponent<TitleScreen>();
        title.Preload.AddRange(GameFaces);
        title.Next = GameScene.Name;
        new GameObject(engine, "AdsInit").AddComponent<AdsInitStartScene>();
    }

    /// <summary>A tile lying on the table, turned a little: the left one one way, the right one the other.</summary>
    private static void TitleTile(Engine engine, string face, int index)
    {
        Image image;
        try { image = engine.Resources.LoadImage(face); }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            engine.Log.Error($"The title's tile {face} is missing ({e.Message}); the title shows without it.");
            return;
        }
        var side = index == 0 ? -1f : 1f;
        var tile = new GameObject(engine, "TitleTile" + (index + 1));
        tile.Transform.LocalScale = TableView.TileSize;
        tile.Transform.LocalPosition = new Vector3(side * 1.2f, 0f, side * 0.15f);
        tile.Transform.LocalRotation = Transform.Euler(0f, side * 8f, 0f);
        var top = new GameObject(engine, "Face", tile);
        var renderer = top.AddComponent<SpriteRenderer>();
        renderer.Depth = 1f;
        renderer.Sprite = Sprite.Whole(image);
        top.Transform.LocalScale = new Vector3(0.97f / renderer.Sprite.Size.X, 1f, 0.97f / renderer.Sprite.Size.Y);
        top.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
    }
}
