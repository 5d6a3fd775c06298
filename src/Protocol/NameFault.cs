namespace Windstack.Protocol;

/// <summary>Why a display name is not taken.</summary>
public enum NameFault
{
    /// <summary>Missing, or not valid text (a lone surrogate).</summary>
    NotText,

    /// <summary>Nothing left once trimmed, or nothing in it that can be seen.</summary>
    Empty,

    TooLong,

    /// <summary>A control, format (zero-width, bidirectional, tag), private-use or unassigned character.</summary>
    Unshowable,

    /// <summary>A letter stacked with more combining marks than any language needs.</summary>
    TooManyMarks,
}
