namespace Windstack.Rules;

/// <summary>Where a game stands.</summary>
public enum Outcome
{
    /// <summary>A pair can still be taken.</summary>
    Playing,

    /// <summary>Every tile is gone.</summary>
    Won,

    /// <summary>Tiles are left and no pair of them can be taken.</summary>
    Stuck,
}
