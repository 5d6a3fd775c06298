namespace Windstack.Rules;

/// <summary>
/// A game as it is saved or reported: the deal (board, difficulty and number), the undos and
/// clues left when it began (they carry over from game to game), and every move in order, pairs
/// named by tile Id with the tile chosen first first. <see cref="Replay.Run"/> plays it again.
/// </summary>
/// <param name="Layout">The board: 0 to 5.</param>
/// <param name="Hard">Hard deals at random, Easy pair by pair; Hard wins more.</param>
/// <param name="Deal">The deal's number, the seed of its generator.</param>
/// <param name="Moves">Every move that changed the game, first first.</param>
/// <param name="Undos">Undos left at the start.</param>
/// <param name="Clues">Clues left at the start.</param>
public sealed record GameRecord(int Layout, bool Hard, int Deal, IReadOnlyList<Move> Moves,
    int Undos = Points.FullCounter, int Clues = Points.FullCounter);
