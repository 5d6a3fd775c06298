using System.Collections.Concurrent;
using Windstack.Platform.Clients.Games;
using Windstack.Protocol;
using Windstack.Rules;

namespace Windstack.Server.Tests;

/// <summary>
/// Real games that earn a chosen score, as a report must carry them: pairs taken on a numbered
/// deal (the first pair the rules offer, each time), then a clue or an undo for a score that is
/// not a multiple of 20. The load generator in bench/ uses them too.
/// </summary>
internal static class TestGames
{
    private static readonly ConcurrentDictionary<long, ReportedGame> Made = new();

    /// <summary>A game whose moves earn exactly this score: a multiple of 5 from 0 to 1420 (no win).</summary>
    public static ReportedGame Scoring(long score) => Made.GetOrAdd(score, Make);

    /// <summary>The same game as the game hands it to its games services.</summary>
    public static PlayedGame Played(this ReportedGame game) => new(game.Board, game.Hard, game.Deal, game.Undos, game.Clues, game.Moves);

    private static ReportedGame Make(long score)
    {
        if (score is < 0 or > 1420 || score % 5 != 0) throw new ArgumentOutOfRangeException(nameof(score), score, "A game without a win earns a multiple of 5 from 0 to 1420.");
        // 5 off for a clue and 10 for an undo, after enough pairs: the score never goes below 0.
        var penalty = (int)((20 - score % 20) % 20);
        var takes = (int)((score + penalty) / 20);
        for (var deal = 1; ; deal++)
        {
            var play = new Play(Board.Numbered(deal % 6, false, deal), false);
            while (play.Removed.Count < takes && play.Pairs.Count > 0) play.Take(play.Pairs[0].A, play.Pairs[0].B);
            if (play.Removed.Count < takes || play.IsOver) continue;
            if (penalty >= 10) play.Undo();
            if (penalty % 10 == 5) play.Clue();
            if (play.Score != score) throw new InvalidOperationException($"A game for {score} earned {play.Score}.");
            return ReportedGame.From(new GameRecord(deal % 6, false, deal, play.Moves.ToList()));
        }
    }
}
