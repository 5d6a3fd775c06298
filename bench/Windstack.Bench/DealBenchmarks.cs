using Assets.Scripts;
using Assets.Scripts.Maper;
using BenchmarkDotNet.Attributes;

namespace Windstack.Bench;

/// <summary>
/// A whole deal of the 144 tiles onto the Turtle board, every step run back to back: the work
/// that New Game spreads over the frames of the deal.
/// </summary>
[MemoryDiagnoser]
public class DealBenchmarks
{
    private List<Tile> _tiles = null!;
    private Maper _maper = null!;

    [Params(false, true)]
    public bool Hard { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var table = new PlayTable(Layout.All[0], Hard);
        _tiles = table.Game.Tiles.ToList();
        _maper = Maper.GetMaper(Hard);
        _maper.NewRandom = () => new Random(1);
    }

    [Benchmark]
    public int Deal()
    {
        var steps = 0;
        var deal = _maper.Place(Layout.All[0].Map, _tiles, null, 0f);
        while (deal.MoveNext()) steps++;
        return steps;
    }
}
