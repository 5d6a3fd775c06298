using Assets.Scripts;
using Assets.Scripts.Maper;
using Windstack.Platform.Headless;

namespace Windstack.Soak;

/// <summary>
/// The game scene, headless, played by itself for ever on a data folder: it resumes what it finds
/// there, takes pairs, undoes some, lets the tiles fall back now and then (G), pauses and
/// resumes, and starts new deals. The save tests kill
/// it at random moments and look at what it left behind.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var seed))
        {
            Console.Error.WriteLine("usage: Windstack.Soak DATA-FOLDER SEED");
            return 2;
        }
        var host = new HeadlessHost();
        host.Engine.DataFolder = args[0];
        host.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        host.Engine.LoadSceneNow(GameScene.Name);
        host.Step(2);
        var game = host.Engine.Find("Game")?.GetComponent<Game>() ?? throw new InvalidOperationException("No game controller.");
        game.TilePlaceSpeed = 0.002f;
        game.GetComponent<GameKeeper>()!.Every = 0.05f;
        var rnd = new Random(seed);
        Console.WriteLine("playing");
        while (true)
        {
            Play(game, rnd);
            host.Step();
            // Gentle on a machine that runs other tests beside this one.
            Thread.Sleep(4);
        }
    }

    private static void Play(Game game, Random rnd)
    {
        var menuUp = game.Menu!.GameObject.ActiveSelf;
        if (game.ResultWindow!.GameObject.ActiveSelf || (menuUp && !game.CanResume))
        {
            game.ResultWindow.GameObject.SetActive(false);
            game.NewNumberedGame(rnd.Next(TileCollection.Layouts.Length), rnd.Next(2) == 0, DealNumbers.Fresh(Random.Shared));
            return;
        }
        if (menuUp)
        {
            game.ResumeGame();
            return;
        }
        if (!game.IsGame) return;
        switch (rnd.Next(20))
        {
            case 0 when game.undoS > 0:
                game.Undo();
                break;
            case 1:
                game.OpenMenu();
                break;
            case 2 when rnd.Next(10) == 0:
                game.TilesFall();
                break;
            case < 12 when game.PairList.Count > 0:
                var pair = game.PairList[rnd.Next(game.PairList.Count)];
                pair[0].Select(true);
                game.SelectTile(pair[0]);
                pair[1].Select(true);
                game.SelectTile(pair[1]);
                break;
        }
    }
}
