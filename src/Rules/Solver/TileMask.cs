namespace Windstack.Rules.Solver;

/// <summary>Which of up to 192 tiles are still on the board, as a value that hashes and compares cheaply.</summary>
public readonly record struct TileMask(ulong A, ulong B, ulong C)
{
    public const int Capacity = 192;

    public bool Has(int i) => (Word(i) & Bit(i)) != 0;

    public bool IsEmpty => (A | B | C) == 0;

    /// <summary>How many tiles both masks hold.</summary>
    public int CountIn(TileMask other) =>
        System.Numerics.BitOperations.PopCount(A & other.A) + System.Numerics.BitOperations.PopCount(B & other.B)
        + System.Numerics.BitOperations.PopCount(C & other.C);

    public TileMask With(int i) => (i >> 6) switch
    {
        0 => this with { A = A | Bit(i) },
        1 => this with { B = B | Bit(i) },
        _ => this with { C = C | Bit(i) },
    };

    public TileMask Without(int i) => (i >> 6) switch
    {
        0 => this with { A = A & ~Bit(i) },
        1 => this with { B = B & ~Bit(i) },
        _ => this with { C = C & ~Bit(i) },
    };

    private ulong Word(int i) => (i >> 6) switch { 0 => A, 1 => B, _ => C };

    private static ulong Bit(int i) => 1UL << (i & 63);
}
