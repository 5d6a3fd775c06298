using System.Numerics;
using Assets.Scripts;

namespace Windstack.Bench;

/// <summary>A board layout under the name the menu gives it, so results read "Turtle", not "0".</summary>
public sealed record Layout(string Name, Vector2[][] Map)
{
    // In the order of the layouts and of the menu's board switches.
    private static readonly string[] Names = ["Turtle", "Dragon", "Fortress", "Cat", "Crab", "Spider"];

    public static readonly Layout[] All =
        TileCollection.Layouts.Select((map, i) => new Layout(i < Names.Length ? Names[i] : $"Layout {i}", map)).ToArray();

    public override string ToString() => Name;
}
