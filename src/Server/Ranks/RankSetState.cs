namespace Windstack.Server.Ranks;

/// <summary>What a copy found of a board's set in Redis.</summary>
public enum RankSetState
{
    /// <summary>Whole, on the server that holds it now: pages may be read from it.</summary>
    Whole,

    /// <summary>Not known to be whole (no mark, or a mark of another run of the server): to be rebuilt.</summary>
    Missing,

    /// <summary>On a server that may evict keys to free memory, where no set stays whole: pages come from the database.</summary>
    Evicting,
}
