/*
 * Checks that the service, given only the recorded moves, reaches the score the local rules
 * reached. Both tests start from the same helper, which plays one fixed deal to its end locally.
 * One test posts that record as it stands and compares scores, the other posts altered move lists
 * that must be refused. Each test starts its own SQLite service and registers a player first,
 * because a report carries that player's token.
 */
using System.Net;
using System.Net.Http.Json;
using Windstack.Protocol;
using Windstack.Rules;

namespace Windstack.Server.Tests;

/// <summary>A game with redos and its one shuffle, reported: the service deals the shuffle from its seed and counts what the game counted.</summary>
public sealed class ShuffledGameTests
{
    /// <summary>Easy deal 31 on the Turtle played by the first pair offered until it is stuck, then shuffled, undone, redone and played on.</summary>
    private static Play Played()
    {
        // The 0 and 31 here must match those passed to Record below, or the replay would start
        // from another deal.
        var play = new Play(Board.Numbered(0, false, 31), hard: false);
        for (var turn = 0; !play.IsOver; turn++)
        {
            play.Take(play.Pairs[0].A, play.Pairs[0].B);
            // Turns count from 0, so this follows the fourth pair.
            if (turn == 3 && play.Undo()) Assert.True(play.Redo());
        }
        // A seed whose deal leaves a pair to take, as the game's own search would find.
        var seed = Enumerable.Range(0, 200).First(s =>
        {
            // Each seed is tried on a replayed copy, so play itself stays unshuffled; First throws
            // if none of the 200 seeds leaves a pair.
            var trial = Replay.Run(play.Record(0, 31) with { Moves = [.. play.Moves, Move.ShuffledWith(s)] }).Play!;
            return trial.Pairs.Count > 0;
        });
        // Null means the shuffle was accepted.
        Assert.Null(play.Shuffle(seed));
        Assert.True(play.Undo() && play.Redo());
        while (!play.IsOver) play.Take(play.Pairs[0].A, play.Pairs[0].B);
        return play;
    }

    private static async Task<HttpResponseMessage> Report(ServiceHost service, string token, ReportedGame game)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Scores(ServiceHost.Board))
        {
            Content = JsonContent.Create(new ScoreReport(game, ServiceHost.Board, Guid.NewGuid().ToString("N")), options: ProtocolJson.Options),
        };
        request.Headers.Authorization = new("Bearer", token);
        return await service.Client.SendAsync(request);
    }

    [Fact]
    public async Task A_shuffled_game_with_redos_is_scored_as_the_game_scored_it()
    {
        var play = Played();
        var game = ReportedGame.From(play.Record(0, 31));
        Assert.Contains(game.Moves, m => m.StartsWith('S'));
        Assert.Contains("Y", game.Moves);
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        var ann = await service.RegisterAsync("Ann");

        using var response = await Report(service, ann.Token, game);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = (await response.Content.ReadFromJsonAsync<ScoreReportResponse>(ProtocolJson.Options))!;
        // Rules out two zero scores agreeing by chance.
        Assert.True(play.Score > 0);
        Assert.Equal(play.Score, answer.Best);
    }

    [Fact]
    public async Task A_second_shuffle_is_not_a_legal_move_and_a_seed_below_0_is_no_move()
    {
        var play = Played();
        var game = ReportedGame.From(play.Record(0, 31));
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        var ann = await service.RegisterAsync("Ann");

        using var twice = await Report(service, ann.Token, game with { Moves = [.. game.Moves, "S5"] });
        Assert.Equal(HttpStatusCode.BadRequest, twice.StatusCode);
        var problem = await twice.Content.ReadAsStringAsync();
        // Moves are numbered from 1, so the move appended after Count others is Count + 1.
        Assert.Contains($"Move {game.Moves.Count + 1} (S5)", problem);
        Assert.Contains("the shuffle of this game is spent", problem);

        // The bad seed is the only move, and the answer names no move number.
        using var below = await Report(service, ann.Token, game with { Moves = ["S-5"] });
        Assert.Equal(HttpStatusCode.BadRequest, below.StatusCode);
        Assert.Contains("Game not understood", await below.Content.ReadAsStringAsync());
    }
}
