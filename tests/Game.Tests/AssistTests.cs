/*
 * Checks the helps a player has besides taking pairs: undo, clue, automatic play, blinking free
 * tiles, tiles that fall back, and the sound switch. Most tests start from HillGame, a board with
 * known tiles in three slots, so that it is certain which tile covers which and which ones pair.
 * They take pairs through the PlayTable, call the game directly and compare counters, score,
 * labels and the state of the tiles. Score and labels are often set just before the call, so that
 * what is read afterwards can come from that call alone.
 */
using System.Numerics;
using Windstack.Platform.Components;
using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

using Assets.Scripts;

public class AssistTests
{
    // On the hill: the top tile (a Stones 1) covers slot 0, its partners lie apart; the two
    // touching tiles are a pair of their own.
    private static readonly int[] TopKind = Boards.Kind(0);
    /// <summary>
    /// The entries are tile ids that index the table, and tiles of one kind pair with each other.
    /// TopKind[1] is thus the partner of the top tile.
    /// </summary>
    private static readonly int[] PairKind = Boards.Kind(2);

    private static PlayTable HillGame()
    {
        var table = new PlayTable();
        // Three slots get fixed tiles; the tests name no other tile by its slot without looking it
        // up after the deal.
        table.Deal(Boards.Hill, new()
        {
            [Boards.Top] = TopKind[0],
            [Boards.PairLeft] = PairKind[0],
            [Boards.PairRight] = PairKind[1],
        });
        return table;
    }

    private static Tile Top(PlayTable table) => table[TopKind[0]];

    /// <summary>
    /// Looked up by slot and not by id, since HillGame does not fix which tile lies there.
    /// </summary>
    private static Tile UnderTop(PlayTable table) => table.Game.Tplist![Boards.Under].GameTile!;

    /// <summary>
    /// Blinking is told by the running "Hover" animation.
    /// </summary>
    private static bool Hovering(Tile t) => t.GetComponent<Animation>()!.IsPlaying("Hover");

    private static Label VideoLabel(PlayTable table) => Controls.LabelOf(table.Game.videoWindow!)!;

    /// <summary>What undo must put back exactly: freedom, removal and where each tile rests.</summary>
    private static List<(bool, bool, System.Numerics.Vector3)> Snapshot(PlayTable table) =>
        table.Tiles.Select(t => (t.IsFree, t.Released, t.Transform.Position)).ToList();

    /// <summary>
    /// An undo costs 1 from the counter and 10 points, 50 to 40, even when no pair was taken, as in
    /// the second row. At 0 it costs nothing, returns nothing and opens the video window.
    /// </summary>
    [Theory]
    [InlineData(2, true, "1", 40, true)]
    [InlineData(1, false, "0", 40, false)]
    [InlineData(0, true, "0", 50, false)]
    public void Undo_returns_the_last_pair_while_a_counter_is_left(int undos, bool takeFirst, string label, int score, bool returned)
    {
        var table = HillGame();
        var game = table.Game;
        var top = Top(table);
        var partner = table[TopKind[1]];
        // Counted before the pair is taken, as this is the number an undo must bring back.
        var before = table.ExpectedPairs();
        Assert.False(UnderTop(table).IsFree);
        if (takeFirst) table.Take(top, partner);
        // Copied, because Undo changes the live list and the comparison would then prove nothing.
        var stack = game.RemovedStack.ToList();
        var pairs = game.PairList.Count;
        game.undoS = undos;
        // Set after the pair is taken, so points for the pair do not blur the cost of the undo.
        table.Score = 50;
        VideoLabel(table).Text = "";

        game.Undo();

        Assert.Equal(label, table.Label("Undos"));
        Assert.Equal(Math.Max(undos - 1, 0), game.undoS);
        Assert.Equal(score, table.Score);
        Assert.Equal(undos == 0, game.videoWindow!.ActiveSelf);
        Assert.Equal(undos == 0 ? "Watch Video" : "", VideoLabel(table).Text);
        if (returned)
        {
            Assert.Empty(game.RemovedStack);
            foreach (var t in new[] { top, partner })
            {
                Assert.Equal((false, true, false), (t.Released, t.GameObject.ActiveSelf, t.Selected));
                Assert.Equal(t.RealPosition, t.Transform.Position);
            }
            // The tile under the top one is covered again, and the counts follow.
            Assert.False(UnderTop(table).IsFree);
            Assert.Equal(before, game.PairList.Count);
            // A frame of zero length refreshes the status without letting time pass.
            table.Host.Step(1, 0f);
            Assert.Equal((before, Boards.TileCount), table.StatusCounts());
        }
        else
        {
            Assert.Equal(stack, game.RemovedStack);
            Assert.Equal(pairs, game.PairList.Count);
            // Without a return the board stays as it was: the top tile is removed where a pair was
            // taken before, and still lies there where none was.
            Assert.Equal(takeFirst, top.Released);
            Assert.Equal(takeFirst, UnderTop(table).IsFree);
        }
    }

    /// <summary>
    /// The stack works last in, first out. After the second undo the freedom, removal and position
    /// of the tiles must equal the snapshot exactly.
    /// </summary>
    [Fact]
    public void Two_undos_return_the_most_recent_pair_first_and_restore_the_board()
    {
        var table = HillGame();
        var game = table.Game;
        var snapshot = Snapshot(table);
        var first = new[] { Top(table), table[TopKind[1]] };
        var second = new[] { table[PairKind[0]], table[PairKind[1]] };
        table.Take(first[0], first[1]);
        table.Take(second[0], second[1]);
        Assert.True(UnderTop(table).IsFree);

        game.Undo();
        // Single also hands back the one pair left, which must be the one taken first.
        Assert.Equal(first, Assert.Single(game.RemovedStack));
        Assert.All(second, t => Assert.False(t.Released));
        Assert.All(first, t => Assert.True(t.Released));

        game.Undo();
        Assert.Empty(game.RemovedStack);
        Assert.Equal(snapshot, Snapshot(table));
        Assert.Equal("0", table.Label("Undos"));
    }

    /// <summary>
    /// A clue costs 1 and 5 points, 30 to 25, and lights two tiles. During a deal it lights none
    /// but is charged all the same; at 0 it is free, lights none and opens the video window.
    /// </summary>
    [Theory]
    [InlineData(2, false, "1", 25, 2)]
    [InlineData(1, true, "0", 25, 0)]
    [InlineData(0, false, "0", 30, 0)]
    public void A_clue_blinks_one_available_pair_and_is_charged_even_without_one(int clues, bool duringDeal, string label, int score, int blinking)
    {
        var table = HillGame();
        var game = table.Game;
        if (duringDeal)
        {
            // Slow enough that the deal is still running ten frames later, which the assertion
            // below makes sure of.
            game.TilePlaceSpeed = 0.01f;
            table.StartDeal(Boards.Spread);
            table.Host.Step(10);
            Assert.True(game.IsDealing);
        }
        // Nothing is lit before the clue.
        Assert.DoesNotContain(table.Tiles, Hovering);
        game.clueS = clues;
        table.Score = 30;
        // Emptied so that the number read below must have been written by the clue itself; no
        // frame runs in between.
        table.Engine.Find("Clues")!.GetComponentInChildren<Label>()!.Text = "";
        VideoLabel(table).Text = "";

        game.BlinkRandomPair();

        Assert.Equal(label, table.Label("Clues"));
        Assert.Equal(Math.Max(clues - 1, 0), game.clueS);
        Assert.Equal(score, table.Score);
        var lit = table.Tiles.Where(Hovering).ToArray();
        Assert.Equal(blinking, lit.Length);
        // Compared as sets, because the order of the two tiles in a pair does not matter.
        if (blinking > 0) Assert.Contains(game.PairList, p => p.ToHashSet().SetEquals(lit));
        Assert.Equal(clues == 0, game.videoWindow!.ActiveSelf);
        Assert.Equal(clues == 0 ? "Watch Video" : "", VideoLabel(table).Text);
    }

    /// <summary>
    /// -1 stands for the Spread board; the others are indexes into TileCollection.Layouts.
    /// </summary>
    public static TheoryData<int> AutoBoards => new() { -1, 0, 3 };

    [Theory]
    [MemberData(nameof(AutoBoards))]
    public void Automatic_play_takes_a_pair_every_tenth_of_a_second_to_the_end_and_every_pair_can_be_undone(int layout)
    {
        var table = new PlayTable();
        table.Deal(layout < 0 ? Boards.Spread : TileCollection.Layouts[layout]);
        var game = table.Game;
        table.Score = 70;

        // The first pair goes within the call; the next needs a full tenth, so one step of 0.05
        // changes nothing and the second brings the pair.
        game.PlayGameCheat();
        Assert.Single(game.RemovedStack);
        table.Host.Step(1, 0.05f);
        Assert.Single(game.RemovedStack);
        table.Host.Step(1, 0.05f);
        Assert.Equal(2, game.RemovedStack.Count);
        table.Host.Step(1, 0.1f);
        Assert.Equal(3, game.RemovedStack.Count);

        // A pair taken by the machine is undone like one taken by hand.
        var last = game.RemovedStack[^1];
        game.Undo();
        Assert.Equal(2, game.RemovedStack.Count);
        Assert.All(last, t => Assert.False(t.Released));
        // Set back to 70 because the undo took points. The final score is then 70 or, with the 250
        // for a win, 320, which also shows that pairs taken by the machine earn nothing.
        table.Score = 70;

        Assert.True(table.Host.StepUntil(() => table.Result.GameObject.ActiveSelf, 200, 0.1f));
        table.Host.Step();
        var removed = game.RemovedStack.SelectMany(p => p).ToList();
        Assert.All(game.RemovedStack, p => Assert.Equal(p[0].TyleType!.CompareTag, p[1].TyleType!.CompareTag));
        // No tile is on the stack twice, not even those of the undone pair, which had to be taken
        // again.
        Assert.Equal(removed.Count, removed.Distinct().Count());
        Assert.Equal(table.Tiles.Where(t => t.Released).OrderBy(t => t.Id), removed.OrderBy(t => t.Id));
        Assert.Empty(game.PairList);
        // Running out of pairs ends the game either way; it is a win if no tile is left. Only the
        // Spread board is required to be won.
        var win = removed.Count == Boards.TileCount;
        Assert.Equal(win ? "Victory!" : "You Lose!", table.Result.Header!.Text);
        Assert.Equal(70 + (win ? 250 : 0), table.Score);
        if (layout < 0) Assert.True(win);
    }

    [Fact]
    public void Free_tiles_blink_and_removed_tiles_fall_back_into_the_count()
    {
        var table = HillGame();
        var game = table.Game;
        var top = Top(table);
        var removed = new[] { top, table[TopKind[1]], table[PairKind[0]], table[PairKind[1]] };
        table.Take(removed[0], removed[1]);
        table.Take(removed[2], removed[3]);
        // Three seconds pass so that nothing still blinks when BlinkAllFree is called.
        table.Host.Step(3, 1f);
        Assert.DoesNotContain(table.Tiles, Hovering);
        var blocked = table.Game.Tplist![Boards.RowMiddle].GameTile!;

        game.BlinkAllFree();
        // Removed tiles keep the freedom they had; the uncovered tile is free now.
        Assert.Equal(table.Tiles.Where(t => t.IsFree).OrderBy(t => t.Id), table.Tiles.Where(Hovering).OrderBy(t => t.Id));
        Assert.True(Hovering(UnderTop(table)));
        Assert.False(Hovering(blocked));
        Assert.All(removed, t => Assert.True(Hovering(t)));

        var heights = removed.Select(t => t.Transform.Position.Y).ToArray();
        game.TilesFall();
        // Falling tiles are visible, no longer count as removed and are left to physics, which is
        // what a non-kinematic body means.
        Assert.All(removed, t => Assert.Equal((true, false, false), (t.GameObject.ActiveSelf, t.Released, t.GetComponent<Rigidbody>()!.IsKinematic)));
        table.Host.Step(5, 0.1f);
        Assert.All(removed.Zip(heights), p => Assert.True(p.First.Transform.Position.Y < p.Second));

        // The next count takes the fallen tiles in, as free tiles and as tiles left.
        table.Take(table[TopKind[2]], table[TopKind[3]]);
        Assert.Equal(table.ExpectedPairs(), game.PairList.Count);
        Assert.Contains(game.PairList, p => p.ToHashSet().SetEquals(removed.Take(2)));
        Assert.Contains(game.PairList, p => p.ToHashSet().SetEquals(removed.Skip(2)));
        table.Host.Step();
        // The four fallen tiles are back in the count, so just the two taken last are missing.
        Assert.Equal(Boards.TileCount - 2, table.StatusCounts().Left);
    }

    [Fact]
    public void Fallen_tiles_come_down_in_sight_and_land_on_their_places_counted_among_the_tiles_left()
    {
        var table = HillGame();
        var game = table.Game;
        var removed = new[] { Top(table), table[TopKind[1]] };
        table.Take(removed[0], removed[1]);
        // Five seconds, long enough for the removed tiles to have been switched off; the fall must
        // bring them back into sight.
        table.Host.Step(300, 1f / 60f);
        Assert.All(removed, t => Assert.False(t.GameObject.ActiveSelf));

        game.TilesFall();
        table.Host.Step();
        Assert.Equal(Boards.TileCount, table.StatusCounts().Left);
        var lowest = removed.Select(t => t.Transform.Position.Y).ToArray();
        var frames = 0;
        // A body that is kinematic again has landed. The limit is 600 frames, ten seconds at this
        // step.
        while (removed.Any(t => !t.GetComponent<Rigidbody>()!.IsKinematic) && frames++ < 600)
        {
            table.Host.Step(1, 1f / 60f);
            // The lowest point is kept frame by frame, because the resting place alone would hide
            // a tile that dipped through and was put back.
            for (var i = 0; i < removed.Length; i++) lowest[i] = MathF.Min(lowest[i], removed[i].Transform.Position.Y);
        }
        Assert.True(frames < 600, "The fallen tiles never landed.");
        Assert.All(removed.Zip(lowest), p => Assert.True(p.Second >= p.First.RealPosition.Y - 1e-4f, "A tile fell through its place."));
        Assert.All(removed, t =>
        {
            Assert.Equal(t.RealPosition, t.Transform.Position);
            Assert.Equal(Quaternion.Identity, t.Transform.Rotation);
            Assert.True(t.GameObject.ActiveSelf && !t.Released);
        });
        // They are on the table, free, and a pair of them can be taken again.
        table.Take(removed[0], removed[1]);
        Assert.True(removed.All(t => t.Released));
        table.Host.Step();
        Assert.Equal(Boards.TileCount - 2, table.StatusCounts().Left);
    }

    /// <summary>
    /// The new deal comes half a second into the fall. Bodies must be at rest with no speed left
    /// over, or the tiles would drift off their new places in the frames that follow.
    /// </summary>
    [Fact]
    public void A_new_game_after_the_fall_lays_the_tiles_to_rest()
    {
        var table = HillGame();
        var game = table.Game;
        table.Take(Top(table), table[TopKind[1]]);
        game.TilesFall();
        table.Host.Step(5, 0.1f);

        table.Deal(Boards.Spread);
        Assert.All(table.Tiles, t =>
        {
            var body = t.GetComponent<Rigidbody>()!;
            Assert.Equal((true, Vector3.Zero), (body.IsKinematic, body.Velocity));
        });
        table.Host.Step(5, 0.1f);
        Assert.All(table.Tiles, t => Assert.Equal(t.RealPosition, t.Transform.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mute_covers_the_music_the_controller_and_the_result_jingles(bool on)
    {
        var table = new PlayTable();
        var game = table.Game;
        // Sets the opposite first, so the call under test has to change something whatever the
        // state at the start.
        game.Mute(!on);
        game.Mute(on);
        Assert.Equal(on, game.IsMuted);
        Assert.Equal((on, on, on), (table.MusicSource.Mute, table.OwnSource.Mute, table.Result.As!.Mute));
        // Muting silences the music but does not stop it.
        Assert.True(table.MusicSource.IsPlaying);
    }

    [Fact]
    public void The_sound_switch_mutes_and_unmutes_and_stores_its_state()
    {
        var table = new PlayTable();
        var toggle = table.Menu.ToggleSound!;
        Assert.False(table.Engine.Prefs.HasKey("Sound"));

        table.Host.Click(toggle);
        table.Host.Step();
        Assert.Equal((true, true, true), (table.MusicSource.Mute, table.OwnSource.Mute, table.Result.As!.Mute));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, table.Engine.Prefs.GetInt("Sound", -1));

        table.Host.Click(toggle);
        table.Host.Step();
        Assert.Equal((false, false, false), (table.MusicSource.Mute, table.OwnSource.Mute, table.Result.As.Mute));
        Assert.Equal(1, table.Engine.Prefs.GetInt("Sound", -1));
        // Still the one start of the music: switching the sound back on does not play it anew.
        Assert.Equal(1, table.Host.Audio.PlaysOf(table.MusicSource));
    }
}
