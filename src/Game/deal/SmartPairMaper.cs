using System.Collections;
using System.Numerics;

namespace Assets.Scripts.Maper;

/// <summary>
/// The Easy deal: two tiles of one key at a time, each onto an edge slot, so the board fills
/// from the top and from the row ends inwards.
/// </summary>
public class SmartPairMaper : Maper
{
    public override IEnumerator Place(Vector2[][] map, List<Tile> lst, Action? callback, float placeWait) =>
        Deal(map, lst, callback, placeWait, hard: false);
}
