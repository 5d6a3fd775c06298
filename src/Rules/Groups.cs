namespace Windstack.Rules;

/// <summary>
/// The face groups. The member names double as text: they make up matching keys, picture
/// names and tile object names, so they are spelled exactly as those expect.
/// </summary>
public enum Groups
{
    Numbers_Stones = 0,
    Numbers_Bamboo = 1,
    Numbers_Symbols = 2,
    Winds = 3,
    Dragons = 4,
    Flowers = 5,
    Seasons = 6,
}
