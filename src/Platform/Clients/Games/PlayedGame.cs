namespace Windstack.Platform.Clients.Games;

/// <summary>
/// A game as the games services carry it to a leaderboard that takes games rather than scores:
/// which deal it was (board 0 to 5, Hard or Easy, its number), the undos and clues left when it
/// began, and every move in order, each as the game writes it in a report. What the moves earn
/// is for the services to count, not for the game to say.
/// </summary>
public sealed record PlayedGame(int Board, bool Hard, int Deal, int Undos, int Clues, IReadOnlyList<string> Moves);
