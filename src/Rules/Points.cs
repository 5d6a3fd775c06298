namespace Windstack.Rules;

/// <summary>What each event of a game is worth.</summary>
public static class Points
{
    public const int Pair = 20;

    public const int Undo = 10;

    public const int Clue = 5;

    /// <summary>A shuffle of the tiles left, once a game: a pair's worth.</summary>
    public const int Shuffle = 20;

    public const int EasyWin = 250;

    public const int HardWin = 500;

    /// <summary>What the undo and clue counters hold at the start, and again after a video.</summary>
    public const int FullCounter = 2;

    public static int Win(bool hard) => hard ? HardWin : EasyWin;
}
