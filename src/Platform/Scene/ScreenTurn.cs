namespace Windstack.Platform.Scene;

/// <summary>
/// What one turn of a host must put on screen: what changed (nothing: the picture shown is still
/// right), whether the frame must be whole whatever changed, and in how many seconds from now the
/// screen is due to change next (the clock's second, or a whole frame owed).
/// </summary>
public readonly record struct ScreenTurn(ViewChange Changes, bool Whole, double DueIn);
