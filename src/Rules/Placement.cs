namespace Windstack.Rules;

/// <summary>One tile of a deal put onto one slot: the tile as its index in the list dealt.</summary>
public readonly record struct Placement(int Slot, int Tile);
