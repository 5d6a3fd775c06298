using Assets.Scripts;
using BenchmarkDotNet.Attributes;

namespace Windstack.Bench;

/// <summary>Building the slots of a deal: every new game does this once, in the deal's first frame.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    public static IEnumerable<Layout> Layouts => Layout.All;

    [ParamsSource(nameof(Layouts))]
    public Layout Board { get; set; } = Layout.All[0];

    [Benchmark]
    public List<TablePosition> GetTablePositions() => TablePosition.GetTablePositions(Board.Map);
}
