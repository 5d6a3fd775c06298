namespace Windstack.Rules;

/// <summary>Deal numbers: small enough to read out and type, many enough never to run short.</summary>
public static class DealNumbers
{
    public const int Smallest = 1;

    public const int Largest = 9_999_999;

    /// <summary>A number drawn from the generator given.</summary>
    public static int Fresh(Random rnd) => rnd.Next(Smallest, Largest + 1);

    public static bool IsValid(int number) => number is >= Smallest and <= Largest;

    /// <summary>The number after this one, wrapping round at the largest.</summary>
    public static int Next(int number) => number >= Largest ? Smallest : number + 1;
}
