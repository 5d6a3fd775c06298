namespace Windstack.GamesServices;

/// <summary>Why a display name was refused.</summary>
public enum NameProblem
{
    Empty,
    TooLong,
    ControlCharacters,
}
