namespace Windstack.Rules;

/// <summary>One move of a game; <see cref="A"/> and <see cref="B"/> are the tile Ids of a pair taken, -1 otherwise.</summary>
public readonly record struct Move(MoveKind Kind, int A = -1, int B = -1)
{
    public static Move Taken(int a, int b) => new(MoveKind.Take, a, b);

    public static Move AutoTaken(int a, int b) => new(MoveKind.AutoTake, a, b);

    public static readonly Move Undone = new(MoveKind.Undo);

    /// <summary>An undo spent while the game was paused with a pair off: charged, and nothing came back.</summary>
    public static readonly Move UndoneWhilePaused = new(MoveKind.Undo, 0);

    public static readonly Move Clued = new(MoveKind.Clue);

    public static readonly Move Refilled = new(MoveKind.Refill);

    public static readonly Move Fell = new(MoveKind.Fall);

    public static readonly Move Redone = new(MoveKind.Redo);

    public static Move ShuffledWith(int seed) => new(MoveKind.Shuffle, seed);
}
