/*
 * Numbers the sign-in and leaderboard texts from 0, so that (int)ClientWord.Close, 17, picks the
 * same entry in each language's array.
 */
namespace Windstack.GamesServices;

/// <summary>Indexes into <see cref="ClientWords"/>.</summary>
public enum ClientWord
{
    SignInTitle, SignInPrompt, NamePlaceholder, SignIn, NotNow,
    NameEmpty, NameTooLong, NameControl, NameNotSaved,
    LeaderboardTitle, Rank, Name, Score, Loading, NoScores,
    LocalFallback, LocalOnly, Close,
    Unreadable, AllPlayers,
    AllTime, ThisWeek, Today,
}
