using System.Collections;
using System.Numerics;

namespace Assets.Scripts.Maper;

/// <summary>
/// The Hard deal: fills the slots in layout order, each with a tile drawn at random from those
/// not yet placed. It makes no attempt to keep the board solvable.
/// </summary>
public class RandomMaper : Maper
{
    public override IEnumerator Place(Vector2[][] map, List<Tile> lst, Action? callback, float placeWait)
    {
        var notPlacedLst = new List<Tile>(lst);
        var rnd = NewRandom();
        var game = ControllerOf(lst);
        var slots = TablePosition.GetTablePositions(map);
        game.Tplist = slots;
        foreach (var slot in slots)
        {
            var index = rnd.Next(notPlacedLst.Count);
            var tile = notPlacedLst[index];
            tile.TablePositionValue = slot;
            // Set directly: the edge flags only matter to the pair-by-pair deal.
            slot.GameTile = tile;
            Show(tile);
            notPlacedLst.RemoveAt(index);
            yield return Pause(placeWait);
        }
        foreach (var slot in game.Tplist!) slot.GameTile!.GetAround();
        callback?.Invoke();
    }
}
