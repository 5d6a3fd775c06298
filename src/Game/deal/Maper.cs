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

    /// <summary>The steps of the rules' deal laid out on the table: one tile (Hard) or one pair (Easy) a step.</summary>
    protected IEnumerator Deal(Vector2[][] map, List<Tile> lst, Action? callback, float placeWait, bool hard)
    {
        var tiles = new List<Tile>(lst);
        var rnd = NewRandom();
        var table = TableOf(tiles);
        var slots = new SlotMap(map);
        var dealt = TablePosition.GetTablePositions(slots);
        table.Slots = dealt;
        var keys = tiles.Select(t => t.TyleType?.CompareTag ?? "").ToList();
        foreach (var step in DealGenerator.Steps(slots, keys, hard, rnd))
        {
            foreach (var (s, t) in step)
            {
                var slot = dealt[s];
                var tile = tiles[t];
                slot.GameTile = tile;
                tile.TablePositionValue = slot;
                Show(tile);
            }
            yield return placeWait == 0f ? null : Wait.Seconds(placeWait);
        }
        foreach (var slot in dealt)
            if (slot.GameTile == null) tiles[0].Engine.Log.Info($"Slot {slot.Id} at ({slot.Position.X}, {slot.Position.Y}, {slot.Position.Z}) got no tile.");
        callback?.Invoke();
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
