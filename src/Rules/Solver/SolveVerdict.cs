namespace Windstack.Rules.Solver;

/// <summary>What the solver could prove about a board.</summary>
public enum SolveVerdict
{
    /// <summary>Some order of removals clears the board.</summary>
    Winnable,

    /// <summary>Every order of removals was tried: none clears the board.</summary>
    Lost,

    /// <summary>The search ran out of its budget, or was stopped, before it knew.</summary>
    Unknown,
}
