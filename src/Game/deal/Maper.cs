using System.Collections;
using System.Numerics;
using Windstack.Platform.Scene;

namespace Assets.Scripts.Maper;

/// <summary>
/// A deal strategy: puts every tile onto a slot of one layout, step by step across frames, so
/// the player watches the board fill up. Where each tile goes is the rules' <see cref="DealGenerator"/>.
/// </summary>
public abstract class Maper
{
    /// <summary>
    /// The deal's number: the seed of its generator. A fresh strategy draws a new one, so every
    /// deal differs unless a number is given to replay one.
    /// </summary>
    public int Seed = DealNumbers.Fresh(Random.Shared);

    /// <summary>
    /// Makes the generator of the deal, seeded with <see cref="Seed"/>; tests put a scripted
    /// generator here to know the draws.
    /// </summary>
    public Func<Random> NewRandom;

    protected Maper() => NewRandom = () => new Random(Seed);

    /// <summary>
    /// The deal as a routine, not yet run: start it on the controller. Its first step builds the
    /// slots into the table's <see cref="ITable.Slots"/> and places the first tiles; after each step it pauses
    /// <paramref name="placeWait"/> seconds (exactly 0: until the next frame). Once every tile is
    /// placed and linked to its neighbours, <paramref name="callback"/> runs.
    /// </summary>
    public abstract IEnumerator Place(Vector2[][] map, List<Tile> lst, Action? callback, float placeWait);

    /// <summary>Hard deals at random, Easy pair by pair.</summary>
    public static Maper GetMaper(bool isHard) => isHard ? new RandomMaper() : new SmartPairMaper();

    /// <summary>
    /// The steps of the rules' deal laid out on the table: one tile (Hard) or one pair (Easy) a
    /// step. A step whose tiles would land wholly behind tiles already down shows the player
    /// nothing new, so where the window can tell (<see cref="Engine.Sight"/>) it goes down in the
    /// frame of the step before it: every pause then ends on a new picture, in the same order.
    /// </summary>
    protected IEnumerator Deal(Vector2[][] map, List<Tile> lst, Action? callback, float placeWait, bool hard)
    {
        var tiles = new List<Tile>(lst);
        var rnd = NewRandom();
        var table = TableOf(tiles);
        var slots = new SlotMap(map);
        var dealt = TablePosition.GetTablePositions(slots);
        table.Slots = dealt;
        var keys = tiles.Select(t => t.TyleType?.CompareTag ?? "").ToList();
        var sight = tiles[0].Engine.Sight;
        using var steps = DealGenerator.Steps(slots, keys, hard, rnd).GetEnumerator();
        var more = steps.MoveNext();
        // The first step goes down before the table's view is framed for the deal: nothing is judged against the last one.
        var framed = false;
        while (more)
        {
            Lay(steps.Current, dealt, tiles);
            if (sight != null)
            {
                more = steps.MoveNext();
                while (more && framed && Unseen(steps.Current, dealt, tiles, sight))
                {
                    Lay(steps.Current, dealt, tiles);
                    more = steps.MoveNext();
                }
                framed = true;
            }
            yield return placeWait == 0f ? null : Wait.Seconds(placeWait);
            if (sight == null) more = steps.MoveNext();
        }
        foreach (var slot in dealt)
            if (slot.GameTile == null) tiles[0].Engine.Log.Info($"Slot {slot.Id} at ({slot.Position.X}, {slot.Position.Y}, {slot.Position.Z}) got no tile.");
        callback?.Invoke();
    }

    private static void Lay(Placement[] step, List<TablePosition> dealt, List<Tile> tiles)
    {
        foreach (var (s, t) in step)
        {
            var slot = dealt[s];
            var tile = tiles[t];
            slot.GameTile = tile;
            tile.TablePositionValue = slot;
            Show(tile);
        }
    }

    /// <summary>
    /// Whether a step's tiles would land where none of their pixels shows. They are put in place
    /// still hidden, to be looked at; a tile still shown from the last game cannot be, and counts as seen.
    /// </summary>
    private static bool Unseen(Placement[] step, List<TablePosition> dealt, List<Tile> tiles, ITableSight sight)
    {
        var arriving = new List<GameObject>(step.Length);
        foreach (var (s, t) in step)
        {
            var tile = tiles[t];
            if (tile.GameObject.ActiveSelf) return false;
            tile.TablePositionValue = dealt[s];
            tile.Transform.Rotation = Quaternion.Identity;
            arriving.Add(tile.GameObject);
        }
        return !sight.WouldShow(arriving);
    }

    /// <summary>The table the tiles were made for.</summary>
    private static ITable TableOf(List<Tile> tiles) =>
        tiles.Count == 0 ? throw new ArgumentException("A deal needs tiles.", nameof(tiles))
        : tiles[0].Table ?? throw new InvalidOperationException("The tiles to deal belong to no table.");

    /// <summary>Brings a tile of an earlier game back into play on its new slot.</summary>
    private static void Show(Tile tile)
    {
        tile.GameObject.SetActive(true);
        tile.Released = false;
        tile.Transform.Rotation = Quaternion.Identity;
    }
}
