using System.Numerics;

namespace Windstack.Rules.Tests;

/// <summary>
/// A small board, tile i on slot i: 7 lies on 0; 1, 2, 3 make a row whose middle is blocked;
/// 4, 5 and 6 lie apart. At the start the pairs are (1, 7) and (5, 6); once (1, 7) is gone,
/// 0 and 2 are free too and (0, 3) and (2, 4) can be taken.
/// </summary>
internal static class Hill
{
    public static readonly Vector2[][] Map =
    [
        [new(0, 0), new(0, -3), new(1, -3), new(2, -3), new(0, -6), new(3, -6), new(6, -6)],
        [new(0, 0)],
    ];

    public static readonly string[] Keys = ["b", "a", "c", "b", "c", "d", "d", "a"];

    /// <summary>Every pair in an order that clears the board.</summary>
    public static readonly Move[] Clearing = [Move.Taken(1, 7), Move.Taken(0, 3), Move.Taken(2, 4), Move.Taken(5, 6)];

    public static Board Board() => new(new SlotMap(Map), Enumerable.Range(0, 8).ToArray(), Keys);

    public static Play Play(bool hard = false, int undos = Points.FullCounter, int clues = Points.FullCounter) =>
        new(Board(), hard, undos, clues);
}
