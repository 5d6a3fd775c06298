using Assets.Scripts;
using Assets.Scripts.Maper;
using Windstack.Platform.Headless;

namespace Windstack.Bench;

/// <summary>
/// The real game scene, run headless with the real assets, with a full board dealt and play
/// under way, as a player finds it after pressing New Game.
/// </summary>
internal sealed class PlayTable
{
    public PlayTable(Layout board, bool hard = false, int seed = 1)
    {
        Host = new HeadlessHost();
        Host.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        Host.Engine.LoadSceneNow(GameScene.Name);
        Host.Step(2);
        Game = Host.Engine.Find("Game")?.GetComponent<Game>() ?? throw new InvalidOperationException("The game scene did not start its controller.");
        Game.TilePlaceSpeed = 0f;
        var maper = Maper.GetMaper(hard);
        // One seed, so every run measures the same board.
        maper.NewRandom = () => new Random(seed);
        Game.NewGame(maper, board.Map);
        if (!Host.StepUntil(() => !Game.IsDealing, 1000)) throw new InvalidOperationException("The deal did not finish.");
        // The tiles dealt last start in the next frame.
        Host.Step();
        if (!Game.IsGame) throw new InvalidOperationException("Play did not start after the deal.");
    }

    public HeadlessHost Host { get; }

    public Game Game { get; }

    /// <summary>A free pair of the board as dealt.</summary>
    public Tile[] FirstPair =>
        Game.PairList.Count > 0 ? Game.PairList[0] : throw new InvalidOperationException("The deal left no free pair.");
}
