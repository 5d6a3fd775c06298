using System.Collections;
using System.Numerics;

namespace Assets.Scripts.Maper;

/// <summary>
/// The Hard deal: fills the slots in layout order, each with a tile drawn at random from those
/// not yet placed. It makes no attempt to keep the board solvable.
/// </summary>
public class RandomMaper : Maper
{
    public override IEnumerator Place(Vector2[][] map, List<Tile> lst, Action? callback, float placeWait) =>
        Deal(map, lst, callback, placeWait, hard: true);
}
