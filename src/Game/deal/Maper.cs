using System.Collections;
using System.Numerics;
using Windstack.Platform.Scene;

namespace Assets.Scripts.Maper;

/// <summary>
/// A deal strategy: puts every tile onto a slot of one layout, step by step across frames, so
/// the player watches the board fill up.
/// </summary>
public abstract class Maper
{
    /// <summary>
    /// The deal's number: the seed of its generator. A fresh strategy draws a new one, so every
    /// deal differs unless a number is given to replay one.
    /// </summary>
    public int Seed = DealNumbers.Fresh();

    /// <summary>
    /// Makes the generator of the deal, seeded with <see cref="Seed"/>; tests put a scripted
    /// generator here to know the draws.
    /// </summary>
    public Func<Random> NewRandom;

    protected Maper() => NewRandom = () => new Random(Seed);

    /// <summary>
    /// The deal as a routine, not yet run: start it on the controller. Its first step builds the
    /// slots into <see cref="Game.Tplist"/> and places the first tiles; after each step it pauses
    /// <paramref name="placeWait"/> seconds (exactly 0: until the next frame). Once every tile is
    /// placed and linked to its neighbours, <paramref name="callback"/> runs.
    /// </summary>
    public abstract IEnumerator Place(Vector2[][] map, List<Tile> lst, Action? callback, float placeWait);

    /// <summary>Hard deals at random, Easy pair by pair.</summary>
    public static Maper GetMaper(bool isHard) => isHard ? new RandomMaper() : new SmartPairMaper();

    protected static object? Pause(float placeWait) => placeWait == 0f ? null : Wait.Seconds(placeWait);

    /// <summary>The controller whose tiles are dealt.</summary>
    protected static Game ControllerOf(List<Tile> tiles) =>
        tiles.Count > 0 ? Game.RunningIn(tiles[0].Engine) : throw new ArgumentException("A deal needs tiles.", nameof(tiles));

    /// <summary>Brings a tile of an earlier game back into play on its new slot.</summary>
    protected static void Show(Tile tile)
    {
        tile.GameObject.SetActive(true);
        tile.Released = false;
        tile.Transform.Rotation = Quaternion.Identity;
    }
}
