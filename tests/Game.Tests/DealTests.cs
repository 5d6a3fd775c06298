using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Game.Tests;

using Assets.Scripts;
using Assets.Scripts.Maper;

public class DealTests
{
    /// <summary>A seeded generator that remembers the bound of every draw.</summary>
    private sealed class RecordingRandom(int seed) : Random(seed)
    {
        public List<int> Bounds { get; } = new();

        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return base.Next(maxValue);
        }
    }

    /// <summary>Answers each draw from a script, then with 0.</summary>
    private sealed class ScriptedRandom(params int[] answers) : Random
    {
        private readonly Queue<int> _answers = new(answers);

        public override int Next(int maxValue) => _answers.TryDequeue(out var a) ? a : 0;
    }

    private static Maper Strategy(bool isHard, Func<Random>? random = null)
    {
        var maper = Maper.GetMaper(isHard);
        if (random != null) maper.NewRandom = random;
        return maper;
    }

    private static int Placed(Game game) => game.Tplist!.Count(s => s.GameTile != null);

    [Theory]
    [InlineData(true, typeof(RandomMaper))]
    [InlineData(false, typeof(SmartPairMaper))]
    public void Hard_deals_at_random_and_easy_pair_by_pair(bool isHard, Type kind) =>
        Assert.IsType(kind, Maper.GetMaper(isHard));

    [Theory]
    [InlineData(true, 0f, 1f / 60f, 0, 1)]
    [InlineData(true, 0f, 1f / 60f, 5, 6)]
    [InlineData(true, 0f, 0.004f, 5, 6)]
    [InlineData(true, 0.01f, 1f / 60f, 5, 6)]
    [InlineData(true, 0.01f, 0.004f, 2, 1)]
    [InlineData(true, 0.01f, 0.004f, 3, 2)]
    [InlineData(true, 0.01f, 0.004f, 9, 4)]
    [InlineData(false, 0f, 1f / 60f, 0, 2)]
    [InlineData(false, 0f, 1f / 60f, 5, 12)]
    [InlineData(false, 0.01f, 0.004f, 2, 2)]
    [InlineData(false, 0.01f, 0.004f, 9, 8)]
    public void A_deal_places_one_step_at_once_then_one_per_pause(bool isHard, float placeWait, float frameSeconds, int frames, int placed)
    {
        using var table = new TestTable();
        table.Game.TilePlaceSpeed = placeWait;
        table.Game.StartDeal(Strategy(isHard), TileCollection.Layouts[0], null);
        table.Host.Step(frames, frameSeconds);
        Assert.Equal(placed, Placed(table.Game));
    }

    [Theory]
    [InlineData(true, 144)]
    [InlineData(false, 72)]
    public void The_completion_runs_once_after_the_pause_of_the_last_step(bool isHard, int steps)
    {
        using var table = new TestTable();
        table.Game.TilePlaceSpeed = 0f;
        var completions = 0;
        table.Game.StartDeal(Strategy(isHard), TileCollection.Layouts[0], () => completions++);
        table.Host.Step(steps - 1);
        Assert.Equal((144, 0), (Placed(table.Game), completions));
        table.Host.Step();
        Assert.Equal(1, completions);
        table.Host.Step(10);
        Assert.Equal(1, completions);
    }

    public static TheoryData<bool, int, float> Deals()
    {
        var data = new TheoryData<bool, int, float>();
        foreach (var isHard in new[] { true, false })
        {
            for (var layout = 0; layout < 6; layout++) data.Add(isHard, layout, 0f);
            data.Add(isHard, 0, 0.01f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Deals))]
    public void A_finished_deal_puts_every_tile_on_one_slot(bool isHard, int layout, float placeWait)
    {
        using var table = new TestTable();
        var game = table.Game;
        var map = TileCollection.Layouts[layout];
        // Leave the tiles as a previous game might: removed, hidden and turned.
        foreach (var t in table.Tiles.Take(20))
        {
            t.Released = true;
            t.Transform.Rotation = Transform.Euler(10, 20, 30);
        }
        var done = false;
        game.TilePlaceSpeed = placeWait;
        game.StartDeal(Strategy(isHard), map, () =>
        {
            // Every slot holds its tile before the completion runs.
            Assert.All(game.Tplist!, s => Assert.Same(s, s.GameTile!.TablePositionValue));
            done = true;
        });
        Assert.True(table.Host.StepUntil(() => done, 1000));

        var slots = game.Tplist!;
        Assert.Equal(144, slots.Count);
        Assert.Equal(table.Tiles.OrderBy(t => t.Id), slots.Select(s => s.GameTile!).OrderBy(t => t.Id));
        foreach (var slot in slots)
        {
            var tile = slot.GameTile!;
            Assert.Same(slot, tile.TablePositionValue);
            Assert.Equal((true, false, Quaternion.Identity), (tile.GameObject.ActiveSelf, tile.Released, tile.Transform.Rotation));
            Assert.Equal(slot.Position, tile.Transform.Position);
        }
    }

    /// <summary>A picture in which the tiles of the chosen steps (counted from 1, by their first slot) would not show.</summary>
    private sealed class ScriptedSight(Game game, params int[] hiddenSteps) : ITableSight
    {
        public int Asked { get; private set; }

        public bool WouldShow(IReadOnlyList<GameObject> objects)
        {
            Asked++;
            // The deal asks about the step after the ones down: its number is theirs plus one.
            var step = game.Tplist!.Count(s => s.GameTile != null) / 2 + 1;
            return !hiddenSteps.Contains(step);
        }
    }

    /// <summary>The slots laid in each frame of a deal, from the frame that starts it to the last.</summary>
    private static List<int[]> SlotsByFrame(TestTable table, Maper maper)
    {
        var frames = new List<int[]>();
        var before = new HashSet<int>();
        var done = false;
        table.Game.TilePlaceSpeed = 0f;
        table.Game.StartDeal(maper, TileCollection.Layouts[0], () => done = true);
        for (var frame = 0; frame < 200 && !done; frame++)
        {
            var now = table.Game.Tplist!.Where(s => s.GameTile != null).Select(s => s.Id).ToHashSet();
            var laid = now.Except(before).Order().ToArray();
            if (laid.Length > 0) frames.Add(laid);
            before = now;
            table.Host.Step();
        }
        Assert.True(done);
        return frames;
    }

    [Fact]
    public void A_step_the_picture_would_not_show_goes_down_in_the_frame_of_the_step_before_it()
    {
        var seed = 4711;
        using var plain = new TestTable();
        var asDealt = SlotsByFrame(plain, new SmartPairMaper { Seed = seed });
        Assert.Equal(72, asDealt.Count);

        using var seen = new TestTable();
        // Steps 5 and 6 land out of sight one after the other, and so does the last; step 2 is
        // asked about before the table's view is framed for the deal, so it keeps its own frame.
        var sight = new ScriptedSight(seen.Game, 2, 5, 6, 72);
        seen.Host.Engine.Sight = sight;
        var withSight = SlotsByFrame(seen, new SmartPairMaper { Seed = seed });

        int[] Steps(params int[] steps) => steps.SelectMany(k => asDealt[k - 1]).Order().ToArray();
        var expected = new List<int[]> { Steps(1), Steps(2), Steps(3), Steps(4, 5, 6) };
        for (var k = 7; k <= 70; k++) expected.Add(Steps(k));
        expected.Add(Steps(71, 72));
        Assert.Equal(expected, withSight);
        // Each step after the second is asked about once, before its frame.
        Assert.Equal(70, sight.Asked);
        Assert.Equal(plain.Game.Tplist!.Select(s => s.GameTile!.Id), seen.Game.Tplist!.Select(s => s.GameTile!.Id));
        Assert.All(seen.Game.Tplist!, s => Assert.Equal((true, s.Position), (s.GameTile!.GameObject.ActiveSelf, s.GameTile.Transform.Position)));
    }

    [Fact]
    public void The_random_deal_fills_slots_in_order_with_the_tiles_drawn()
    {
        using var table = new TestTable();
        var generator = new RecordingRandom(11);
        table.Game.TilePlaceSpeed = 0f;
        table.Game.StartDeal(Strategy(true, () => generator), TileCollection.Layouts[2], null);
        table.Host.Step(200);

        Assert.Equal(Enumerable.Range(1, 144).Reverse(), generator.Bounds);
        var replay = new RecordingRandom(11);
        var left = Enumerable.Range(0, 144).ToList();
        foreach (var slot in table.Game.Tplist!)
        {
            var i = replay.Next(left.Count);
            Assert.Equal(left[i], slot.GameTile!.Id);
            left.RemoveAt(i);
        }
    }

    [Fact]
    public void The_pair_deal_draws_a_tile_then_two_edge_slots_per_step()
    {
        using var table = new TestTable();
        var generator = new RecordingRandom(5);
        table.Game.TilePlaceSpeed = 0f;
        table.Game.StartDeal(Strategy(false, () => generator), TileCollection.Layouts[0], null);

        // Layout 0 opens with 35 edges; the first tile closes one and may open others.
        Assert.Equal(3, generator.Bounds.Count);
        Assert.Equal((144, 35), (generator.Bounds[0], generator.Bounds[1]));
        var firstPair = table.Game.Tplist!.Where(s => s.GameTile != null).Select(s => s.GameTile!).ToArray();
        Assert.Equal(2, firstPair.Length);
        var key = firstPair[0].TyleType!.CompareTag;
        Assert.Equal(key, firstPair[1].TyleType!.CompareTag);
        // Whichever was drawn, the partner is the lowest Id of the key, so the pair holds it.
        Assert.Equal(table.Tiles.First(t => t.TyleType!.CompareTag == key).Id, firstPair.Min(t => t.Id));

        table.Host.Step(100);
        Assert.Equal(72 * 3, generator.Bounds.Count);
        Assert.Equal(Enumerable.Range(0, 72).Select(k => 144 - 2 * k), generator.Bounds.Where((_, i) => i % 3 == 0));
    }

    [Theory]
    [InlineData(137, 136)] // "2_Orchid" takes the lowest other flower, "1_Plum"
    [InlineData(136, 137)]
    [InlineData(142, 140)] // "3_Fall" takes "1_Spring"
    [InlineData(9, 0)]
    [InlineData(0, 9)]
    public void The_partner_is_the_lowest_other_tile_of_the_key(int drawn, int partner)
    {
        using var table = new TestTable();
        // Draws: the tile, then the first edge slot twice.
        table.Game.StartDeal(Strategy(false, () => new ScriptedRandom(drawn, 0, 0)), TileCollection.Layouts[0], null);
        var slots = table.Game.Tplist!;
        // Slot 0 starts its row; once it holds a tile, slot 1 beside it is the first edge.
        Assert.Equal((drawn, partner), (slots[0].GameTile?.Id, slots[1].GameTile?.Id));
        Assert.Equal(2, Placed(table.Game));
    }

    [Fact]
    public void The_partner_may_land_on_a_slot_the_first_tile_just_opened()
    {
        using var table = new TestTable();
        // The top slot of layout 0 is its last edge (index 34); after it is filled the four
        // slots under it are edges too, and index 30 is the first of them.
        var fresh = new EdgeFlags(new SlotMap(TileCollection.Layouts[0]));
        var edgesAfter = fresh.Edges().Where(s => s != 143).Concat(Enumerable.Range(139, 4)).Order().ToList();
        table.Game.StartDeal(Strategy(false, () => new ScriptedRandom(0, 34, edgesAfter.IndexOf(139))), TileCollection.Layouts[0], null);
        var slots = table.Game.Tplist!;
        Assert.Equal((0, 9), (slots[143].GameTile?.Id, slots[139].GameTile?.Id));
    }

    [Fact]
    public void Deals_reuse_the_same_tiles_and_a_new_deal_stops_the_one_still_running()
    {
        using var table = new TestTable();
        var game = table.Game;
        var objects = table.Host.Engine.AllObjects().Count();
        var tiles = table.Tiles.ToArray();
        var first = 0;
        var second = 0;

        game.StartDeal(Strategy(false), TileCollection.Layouts[1], () => first++);
        table.Host.Step(20);
        var firstSlots = game.Tplist;
        game.StartDeal(Strategy(true), TileCollection.Layouts[4], () => second++);
        Assert.NotSame(firstSlots, game.Tplist);
        table.Host.Step(300);

        Assert.Equal((0, 1), (first, second));
        Assert.All(game.Tplist!, s => Assert.Same(s, s.GameTile!.TablePositionValue));
        Assert.Equal(tiles, table.Tiles);
        Assert.Equal(objects, table.Host.Engine.AllObjects().Count());
    }

    [Fact]
    public void A_random_deal_with_a_slot_left_over_fails_without_completing()
    {
        using var table = new TestTable();
        var done = false;
        var routine = table.Game.StartRoutine(Strategy(true).Place(TileCollection.Layouts[0], table.Tiles.Take(143).ToList(), () => done = true, 0f));
        table.Host.Step(200);
        Assert.Equal((true, false), (routine.IsDone, done));
        Assert.Equal(143, Placed(table.Game));
        Assert.Contains(table.Host.Logged.Lines, l => l.StartsWith("E A routine on 'Game' failed"));
    }

    [Fact]
    public void A_pair_deal_with_slots_left_over_reports_them_and_completes()
    {
        using var table = new TestTable();
        var done = false;
        // Without the two seasons 142 and 143 two slots stay empty.
        var tiles = table.Tiles.Take(142).ToList();
        table.Game.StartRoutine(Strategy(false).Place(TileCollection.Layouts[0], tiles, () => done = true, 0f));
        table.Host.Step(100);
        Assert.True(done);
        var empty = table.Game.Tplist!.Where(s => s.GameTile == null).ToList();
        Assert.Equal(2, empty.Count);
        foreach (var slot in empty)
            Assert.Contains(table.Host.Logged.Lines, l => l.Contains($"({slot.Position.X}, {slot.Position.Y}, {slot.Position.Z})"));
    }

    [Fact]
    public void A_pair_deal_of_tiles_without_partners_fails_instead_of_drawing_forever()
    {
        using var table = new TestTable();
        var done = false;
        // Three of one key: one pair, then a tile that can never be paired.
        Tile[] tiles = [table.Tiles[0], table.Tiles[9], table.Tiles[18]];
        var map = new[] { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) } };
        table.Game.StartRoutine(Strategy(false).Place(map, tiles.ToList(), () => done = true, 0f));
        table.Host.Step(5);
        Assert.False(done);
        Assert.Equal(2, Placed(table.Game));
        Assert.Contains(table.Host.Logged.Lines, l => l.StartsWith("E ") && l.Contains("no two of one key"));
    }
}
