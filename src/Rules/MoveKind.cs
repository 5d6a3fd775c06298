namespace Windstack.Rules;

/// <summary>What a move of a game did.</summary>
public enum MoveKind
{
    /// <summary>The player took a pair (+20).</summary>
    Take,

    /// <summary>Automatic play took a pair (no points).</summary>
    AutoTake,

    /// <summary>An undo was spent (−10); it put the last pair back while the game was on and a pair was off, unless A is 0 (paused).</summary>
    Undo,

    /// <summary>A clue was spent (−5).</summary>
    Clue,

    /// <summary>A watched video refilled the spent undos, or else the spent clues.</summary>
    Refill,

    /// <summary>Every removed tile came back onto its place; nothing is left to undo, and the score starts again from 0.</summary>
    Fall,

    /// <summary>What the last undo took back came back, for nothing: a pair taken again, or the shuffle dealt again.</summary>
    Redo,

    /// <summary>The tiles left were dealt anew onto the slots they held (−20, once a game); A is the seed of the deal.</summary>
    Shuffle,
}
