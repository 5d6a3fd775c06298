using Windstack.Rules.Solver;

namespace Windstack.Rules.Tests;

public class DeadPositionsTests
{
    private static TileMask Random(Random random) =>
        new((ulong)random.NextInt64() | 1UL, (ulong)random.NextInt64(), (ulong)random.NextInt64() >> 1);

    private static HashSet<TileMask> Fill(DeadPositions dead, int count, int seed)
    {
        var random = new Random(seed);
        var kept = new HashSet<TileMask>();
        while (kept.Count < count)
        {
            var position = Random(random);
            kept.Add(position);
            dead.Add(position);
        }
        return kept;
    }

    /// <summary>Up to its exact limit it is a set: everything kept is found, nothing else is.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5_000)]
    [InlineData(DeadPositions.ExactLimit)]
    public void Up_to_its_limit_it_keeps_every_position_and_finds_nothing_else(int count)
    {
        using var dead = new DeadPositions();
        var kept = Fill(dead, count, count);
        foreach (var p in kept) dead.Add(p);
        Assert.Equal(count, dead.Count);
        Assert.All(kept, p => Assert.True(dead.Contains(p), $"{p} was kept but is not found."));
        var random = new Random(-count);
        for (var i = 0; i < 10_000; i++)
        {
            var other = Random(random);
            Assert.Equal(kept.Contains(other), dead.Contains(other));
        }
    }

    /// <summary>A long search's positions overflow it; it forgets some, but never calls a position dead that was not.</summary>
    [Fact]
    public void Past_its_size_it_forgets_but_never_invents()
    {
        using var dead = new DeadPositions();
        var kept = Fill(dead, 2 * DeadPositions.MostSlots, 7);
        Assert.InRange(dead.Count, DeadPositions.ExactLimit, DeadPositions.MostSlots);
        Assert.Contains(kept, p => !dead.Contains(p));
        var random = new Random(8);
        for (var i = 0; i < 200_000; i++)
        {
            var other = Random(random);
            if (dead.Contains(other)) Assert.Contains(other, kept);
        }
        Assert.False(dead.Contains(default), "The empty board is never dead.");
    }

    /// <summary>The table handed on to the next search holds nothing of the last one, however full that left it.</summary>
    [Theory]
    [InlineData(10)]
    [InlineData(40_000)]
    [InlineData(DeadPositions.ExactLimit)]
    public void The_next_search_starts_from_an_empty_table(int count)
    {
        HashSet<TileMask> kept;
        using (var first = new DeadPositions()) kept = Fill(first, count, 3);
        using var next = new DeadPositions();
        Assert.Equal(0, next.Count);
        Assert.DoesNotContain(kept, next.Contains);
    }
}
