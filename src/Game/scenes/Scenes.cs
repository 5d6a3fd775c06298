using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The scenes the game can load, by name, and the one a run opens with.</summary>
public static class Scenes
{
    public const string First = StartScene.Name;

    public static void Register(Engine engine)
    {
        engine.RegisterScene(StartScene.Name, StartScene.Build);
        engine.RegisterScene(GameScene.Name, GameScene.Build);
    }
}
