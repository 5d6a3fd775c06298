using Assets.Scripts.Maper;
using BenchmarkDotNet.Attributes;

namespace Windstack.Bench;

/// <summary>
/// A whole headless game on Turtle, as fast as the rules allow: a new deal with no wait between
/// tiles, then automatic play (a pair every tenth of a second) in 60 frames a second until the
/// game has its result. The same seed every time, so every run plays the same game.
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
        _maper = Maper.GetMaper(false);
        _maper.NewRandom = () => new Random(1);
    }

    /// <summary>The frames the game took, deal and play.</summary>
    [Benchmark]
    public int WholeGame()
    {
        var host = _table.Host;
        var game = _table.Game;
        game.NewGame(_maper, Layout.All[0].Map);
        var frames = 0;
        while (game.IsDealing) Step(ref frames);
        Step(ref frames);
        game.PlayGameCheat();
        while (game.IsGame) Step(ref frames);
        host.Audio.Played.Clear();
        return frames;

        void Step(ref int count)
        {
            host.Step();
            if (++count > 60 * 60 * 5) throw new InvalidOperationException("The game did not end within five minutes of play.");
        }
    }
}
