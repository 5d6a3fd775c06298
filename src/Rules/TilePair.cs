namespace Windstack.Rules;

/// <summary>Two tiles by Id; of a pair taken, the tile chosen first comes first.</summary>
public readonly record struct TilePair(int A, int B);
