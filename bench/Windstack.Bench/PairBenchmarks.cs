using Assets.Scripts;
using BenchmarkDotNet.Attributes;

namespace Windstack.Bench;

/// <summary>
/// The pair recount that follows every take and every undo, on a freshly dealt full Turtle
/// board. Each operation leaves the board as it found it.
/// </summary>
[MemoryDiagnoser]
public class PairBenchmarks
{
    private PlayTable _table = null!;
    private Game _game = null!;
    private Tile _first = null!, _second = null!;

    [GlobalSetup]
    public void Setup()
    {
        _table = new PlayTable(Layout.All[0]);
        _game = _table.Game;
        (_first, _second) = (_table.FirstPair[0], _table.FirstPair[1]);
    }

    /// <summary>
    /// The player's take of a free pair (score, sound, removal, one recount of the 142 tiles
    /// left), then an undo that puts it back (a second recount, of 144 tiles).
    /// </summary>
    [Benchmark]
    public int TakePair()
    {
        _game.SelectTile(_first);
        _game.SelectTile(_second);
        var pairs = _game.PairList.Count;
        _game.undoS = 2;
        _game.Undo();
        // The headless ears keep every sound; forget them so the list does not grow.
        _table.Host.Audio.Played.Clear();
        return pairs;
    }

    /// <summary>A random pair taken by the automatic play and undone: two recounts, 142 and then 144 tiles.</summary>
    [Benchmark]
    public int ReleaseRandomPairAndUndo()
    {
        _game.ReleaseRandomPair();
        _game.undoS = 2;
        _game.Undo();
        return _game.PairList.Count;
    }
}
