using Assets.Scripts.Maper;
using BenchmarkDotNet.Attributes;
using Windstack.Platform.Ui;

namespace Windstack.Bench;

/// <summary>
/// A whole headless game on Turtle, as fast as the rules allow: a new deal with no wait between
/// tiles, then automatic play (a pair every tenth of a second) in 60 frames a second until the
/// game has its result. The same deal every time, so every run plays the same board. Each game
/// after the first is started as a player starts it, with the result window's "Replay this
/// deal": a deal made under the open result would never be played, as automatic play waits for
/// windows to close.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private PlayTable _table = null!;
    private Maper _maper = null!;

    [GlobalSetup]
    public void Setup()
    {
        _table = new PlayTable(Layout.All[0]);
        // Deal number 1, as "Replay this deal" deals it again.
        _maper = Maper.GetMaper(false);
        _maper.Seed = 1;
    }

    /// <summary>The frames the game took, deal and play.</summary>
    [Benchmark]
    public int WholeGame()
    {
        var host = _table.Host;
        var frames = 0;
        var game = _table.Game;
        if (host.Engine.Find("ButtonResultReplay") is { ActiveInHierarchy: true } replay) host.Click(replay.GetComponent<Button>()!);
        else game.NewGame(_maper, Layout.All[0].Map);
        Step(ref frames);
        while (game.IsDealing) Step(ref frames);
        Step(ref frames);
        game.PlayGameCheat();
        while (game.IsGame) Step(ref frames);
        while (game.ResultWindow?.GameObject.ActiveInHierarchy != true) Step(ref frames);
        host.Audio.Played.Clear();
        return frames;

        void Step(ref int count)
        {
            host.Step();
            if (++count > 60 * 60 * 5) throw new InvalidOperationException("The game did not end within five minutes of play.");
        }
    }
}
