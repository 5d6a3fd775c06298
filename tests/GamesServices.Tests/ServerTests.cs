/*
 * Runs the game client against a leaderboard server kept in memory and checks what each side ends
 * up with. A test makes a FakeServer, hands it to Bench, signs in as Ann and reports games; the
 * client stores them locally, sends them through the transport and keeps undelivered ones in an
 * outbox. The test then waits with SettleUntil for something visible, such as a received report or
 * a filled view, because delivery goes on across frames. Switches on the fake server, set before
 * or between reports, choose between an outage, a refusal and a lost token. Its lists, together
 * with the Outbox helper, show what arrived and what is still waiting.
 */
using Windstack.Platform.Clients;
using Windstack.Platform.Clients.Games;
using Windstack.Platform.Headless;
using Windstack.Protocol;
using Windstack.Server.Tests;

namespace Windstack.GamesServices.Tests;

/// <summary>A leaderboard server in memory: it can be down, refuse, forget tokens, and it counts what it was sent.</summary>
internal sealed class FakeServer : ILeaderboardTransport
{
    /// <summary>
    /// Held while the tables and lists below are changed by a call, so that two calls on different
    /// threads cannot interleave halfway through an update.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Maps a token to the player it was given to. A token missing here makes a report come back as
    /// 401.
    /// </summary>
    private readonly Dictionary<string, (string Id, string Name)> _tokens = new();
    /// <summary>
    /// Best score by player name. The board is not part of the key, so reports to different boards
    /// share one best, and a player who registers again under the same name keeps the old one.
    /// </summary>
    private readonly Dictionary<string, long> _best = new();

    /// <summary>
    /// Read before the lock is taken and flipped by a test while the client is running; volatile
    /// makes the change visible to the next call on another thread.
    /// </summary>
    public volatile bool Down;

    /// <summary>Refuse every report with this HTTP status.</summary>
    public int? RefuseReports;

    /// <summary>
    /// Names in the order they registered, repeats included. Its count also gives the next player
    /// id, so clearing it would hand out p1 a second time.
    /// </summary>
    public List<string> Registered { get; } = new();

    /// <summary>Every report that reached the server, repeats included.</summary>
    public List<(string Name, string Leaderboard, ScoreReport Report)> Received { get; } = new();

    /// <summary>
    /// Distinct idempotency keys of the accepted reports. Comparing its count with that of Received
    /// tells a resent report from a new one.
    /// </summary>
    public HashSet<string> Keys { get; } = new();

    /// <summary>Every page asked for.</summary>
    public List<PageQuery> Queries { get; } = new();

    /// <summary>
    /// Drops the tokens and nothing else: bests, keys and registered names stay. The next report
    /// with an old token gets 401, and a new registration continues the id count.
    /// </summary>
    public void ForgetTokens()
    {
        lock (_gate) _tokens.Clear();
    }

    /// <summary>
    /// Issues a fresh random token on each call, even for a name already known, and leaves earlier
    /// tokens valid. While the server is down nothing is recorded.
    /// </summary>
    public Task<TransportAnswer<RegisterResponse>> RegisterAsync(RegisterRequest request, CancellationToken cancel)
    {
        if (Down) return Task.FromResult(TransportAnswer<RegisterResponse>.Unreachable("down"));
        lock (_gate)
        {
            // Counted before the name is added, so the first registration gets p1 and the second
            // p2, even when both are for Ann.
            var id = "p" + (Registered.Count + 1);
            var token = "t-" + Guid.NewGuid().ToString("N");
            Registered.Add(request.Name);
            _tokens[token] = (id, request.Name);
            return Task.FromResult(TransportAnswer<RegisterResponse>.Ok(new RegisterResponse(id, request.Name, token)));
        }
    }

    /// <summary>
    /// The order of the checks decides what a test sees: outage first, then an unknown token, then
    /// the forced refusal, and after those the record. A report turned away by one of the three
    /// leaves no trace in Received or Keys.
    /// </summary>
    public Task<TransportAnswer<ScoreReportResponse>> ReportAsync(string token, string leaderboard, ScoreReport report, CancellationToken cancel)
    {
        if (Down) return Task.FromResult(TransportAnswer<ScoreReportResponse>.Unreachable("down"));
        lock (_gate)
        {
            if (!_tokens.TryGetValue(token, out var who)) return Task.FromResult(TransportAnswer<ScoreReportResponse>.Refused(401, "Token not known"));
            if (RefuseReports is { } status) return Task.FromResult(TransportAnswer<ScoreReportResponse>.Refused(status, "no"));
            // Added before the key is looked at, so a resent report shows up here twice while Keys
            // holds it once.
            Received.Add((who.Name, leaderboard, report));
            // Add returns false for a key already in the set, which marks the report as a repeat;
            // a repeat leaves the best score alone.
            var repeated = !Keys.Add(report.IdempotencyKey);
            // A real server plays the game again; so does this one.
            if (!repeated) _best[who.Name] = Math.Max(_best.GetValueOrDefault(who.Name, long.MinValue), ScoreOf(report));
            // Answers with the player's best, not with this report's score: after 300 and then 120
            // the second answer still says 300. The two flags are opposites, accepted as new or
            // recognised as a repeat.
            return Task.FromResult(TransportAnswer<ScoreReportResponse>.Ok(new ScoreReportResponse(_best[who.Name], report.Tag, !repeated, repeated, 1)));
        }
    }

    /// <summary>
    /// Works the score out by replaying the recorded game, so tests compare what the moves are
    /// worth. The game must convert to a record; the out value is ignored here.
    /// </summary>
    public static long ScoreOf(ScoreReport report) => Windstack.Rules.Replay.Run(report.Game.ToRecord(out _)!).Score;

    /// <summary>
    /// Builds the page from the bests at the time of the call. The token is optional: without a
    /// known one the rows are the same, but none is marked as the caller's own.
    /// </summary>
    public async Task<TransportAnswer<LeaderboardPage>> ReadPageAsync(string? token, string leaderboard, PageQuery query, CancellationToken cancel)
    {
        // Unlike the other two calls, which answer Unreachable at once, a page read hangs here. It
        // ends with a cancellation exception when the caller cancels, so a caller without a time
        // limit would wait forever.
        if (Down)
        {
            // A server that does not answer: the caller's patience ends the wait.
            await Task.Delay(Timeout.Infinite, cancel);
        }
        lock (_gate)
        {
            Queries.Add(query);
            // Stays null for a missing or unknown token; no name equals null, so no row is then
            // marked.
            var me = token != null && _tokens.TryGetValue(token, out var who) ? who.Name : null;
            // Ranks are positions after sorting from high to low, starting at 1; equal scores get
            // different ranks. The id is the same fixed text in every row, so rows can be told
            // apart by name alone.
            var rows = _best.OrderByDescending(b => b.Value).Select((b, i) => new LeaderboardRow(i + 1, "id", b.Key, b.Value, b.Key == me)).ToList();
            // A week's or a day's board: the same bests, told apart by a row of the period's own.
            if (query.Period != BoardPeriod.AllTime) rows.Add(new LeaderboardRow(rows.Count + 1, "id", query.Period.ToString(), 0, false));
            // The total of 5000 does not depend on the rows. A test that sees it next to a single
            // row knows the page came from this server and not from the local store.
            return TransportAnswer<LeaderboardPage>.Ok(new LeaderboardPage(5000, rows, null));
        }
    }
}

public class ServerTests
{
    /// <summary>
    /// Serves both as the board reported to and, in some reports, as the tag that travels with the
    /// score.
    /// </summary>
    private const string Board = "windstack-top-2026";

    /// <summary>
    /// Builds a client whose link talks to the fake server. The short waits let it try again soon
    /// after the server returns. PagePatience has to be limited, because a downed server leaves a
    /// page read hanging and local rows can appear only after the client gives up. The address must
    /// match the one Outbox asks for.
    /// </summary>
    private static ClientBench Bench(FakeServer server) => new(link: new LeaderboardLink(new Uri("https://scores.example/"), server)
    {
        FirstWait = TimeSpan.FromMilliseconds(20),
        LongestWait = TimeSpan.FromMilliseconds(40),
        PagePatience = TimeSpan.FromMilliseconds(300),
    });

    [Fact]
    public async Task Reports_wait_in_the_outbox_while_the_server_is_away_and_arrive_once_when_it_is_back()
    {
        // Down from the start, so signing in cannot register Ann with the server; her one
        // registration has to happen after the server is back.
        var server = new FakeServer { Down = true };
        using var bench = Bench(server);
        await bench.SignIn(name: "Ann");
        var outcomes = new List<bool>();
        // The two reports differ in score and tag, so the check on delivery can tell which is
        // which and that the tags were carried along.
        bench.Games.ReportGame(TestGames.Scoring(300).Played(), Board, Board, outcomes.Add);
        bench.Games.ReportGame(TestGames.Scoring(120).Played(), Board, "", outcomes.Add);
        // Each report is played again before it is stored, which a busy machine makes slow: wait for
        // both answers, not for a fixed few frames.
        Assert.True(await bench.SettleUntil(() => outcomes.Count == 2), $"{outcomes.Count} of 2 reports answered.");
        // The local store took them: that is what the callbacks hear.
        Assert.Equal([true, true], outcomes);
        Assert.Empty(server.Received);

        // With the server still down, the page read has to run out of patience before the view
        // falls back to the local store, hence the wait for rows.
        bench.Games.ShowLeaderboardUI(Board);
        Assert.True(await bench.SettleUntil(() => bench.Games.View!.Rows.Count > 0));
        Assert.Equal(ClientWords.English[(int)ClientWord.LocalFallback], bench.Games.View!.Source.Text);
        // Rank, name, score, and a star on the player's own row. Ann has one line although she
        // reported 300 and 120, because a board shows a player's best.
        Assert.Equal("1 Ann 300 *", bench.Games.View.Lines.Single());

        server.Down = false;
        Assert.True(await bench.SettleUntil(() => server.Received.Count == 2));
        // One registration serves both waiting reports.
        Assert.Equal(["Ann"], server.Registered);
        // Checks order as well as content: the reports arrive as they were made, 300 before 120.
        Assert.Equal([(300L, Board), (120L, "")], server.Received.Select(r => (FakeServer.ScoreOf(r.Report), r.Report.Tag)));
        // Two reports received and two distinct keys mean that neither was sent twice.
        Assert.Equal(2, server.Keys.Count);
        // The server has them as they come; they leave the outbox once its answers are back.
        Assert.True(await bench.SettleUntil(() => Outbox(bench).Count == 0), "The delivered reports stayed in the outbox.");
    }

    [Fact]
    public async Task The_view_shows_the_servers_rows_when_it_answers()
    {
        var server = new FakeServer();
        using var bench = Bench(server);
        await bench.SignIn(name: "Ann");
        bench.Games.ReportGame(TestGames.Scoring(640).Played(), Board, Board, _ => { });
        // The view is opened after the report has arrived; a page read earlier could come back
        // without rows.
        Assert.True(await bench.SettleUntil(() => server.Received.Count == 1));

        bench.Games.ShowLeaderboardUI(Board);
        Assert.True(await bench.SettleUntil(() => bench.Games.View!.Rows.Count > 0));
        Assert.Equal(ClientWords.English[(int)ClientWord.AllPlayers], bench.Games.View!.Source.Text);
        Assert.Equal("1 Ann 640 *", bench.Games.View.Lines.Single());

        LeaderboardScoreData? page = null;
        bench.Games.LoadScores(Board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, p => page = p);
        Assert.True(await bench.SettleUntil(() => page != null));
        // The count of 5000 is the server's total and the 1 is the number of rows on the page, so
        // both values must have come through the client unchanged.
        Assert.Equal((true, 5000UL, 1), (page!.Valid, page.ApproximateCount, page.Scores.Count));
    }

    [Fact]
    public async Task The_views_tabs_read_the_weeks_and_the_days_board_and_offline_this_computers_bests_of_the_period()
    {
        var server = new FakeServer();
        using var bench = Bench(server);
        await bench.SignIn(name: "Ann");
        bench.Games.ReportGame(TestGames.Scoring(640).Played(), Board, Board, _ => { });
        Assert.True(await bench.SettleUntil(() => server.Received.Count == 1));
        bench.Games.ShowLeaderboardUI(Board);
        var view = bench.Games.View!;
        Assert.True(await bench.SettleUntil(() => view.Rows.Count > 0));
        Assert.Equal(["1 Ann 640 *"], view.Lines);
        Assert.Equal(["All time", "This week", "Today"], view.Tabs.Select(tab => tab.GameObject.GetComponentInChildren<Windstack.Platform.Ui.Label>()!.Text));

        // Starts at tab 1 because tab 0, all time, is the one already open and checked.
        foreach (var (tab, span, period) in new[] { (1, LeaderboardTimeSpan.Weekly, BoardPeriod.Week), (2, LeaderboardTimeSpan.Daily, BoardPeriod.Day) })
        {
            bench.Host.Click(view.Tabs[tab]);
            // A single frame is enough for the click to change the period and show the loading
            // notice; waiting longer could let the page arrive and replace the notice.
            bench.Host.Step();
            Assert.Equal(span, view.Period);
            Assert.Equal(ClientWords.English[(int)ClientWord.Loading], view.Notice.Text);
            Assert.True(await bench.SettleUntil(() => view.Rows.Count > 0));
            // Ann's line is the same on all three boards. The second line, such as "2 Week 0",
            // exists only on a page of that period and so proves which board was read.
            Assert.Equal(["1 Ann 640 *", $"2 {period} 0"], view.Lines);
            // The last query is the one this click caused; earlier entries belong to the tabs
            // opened before.
            Assert.Equal(period, server.Queries[^1].Period);
        }

        // Offline, a week's page is this computer's bests reached since Monday 00:00 UTC: an old one is not among them.
        using (var store = bench.Folder.Open())
        {
            // Writes straight into the client's store through a second handle, closed before the
            // pages are asked for. The old score of 9000 beats Ann's 640, so it would lead the
            // week's page if the period were ignored.
            var old = store.SignIn("Old", new DateTimeOffset(2026, 11, 2, 0, 0, 0, TimeSpan.Zero))!;
            store.Report(old.Id, Board, 9000, null, new DateTimeOffset(2026, 11, 2, 0, 0, 0, TimeSpan.Zero));
        }
        server.Down = true;
        LeaderboardScoreData? week = null, all = null;
        // Both reads go to a downed server and are answered locally once the page patience is
        // over, so neither callback can be expected at once.
        bench.Games.LoadScores(Board, LeaderboardStart.TopScores, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.Weekly, p => week = p);
        bench.Games.LoadScores(Board, LeaderboardStart.TopScores, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, p => all = p);
        Assert.True(await bench.SettleUntil(() => week != null && all != null));
        // Ranks are counted within the period: Ann is first this week and second over all time.
        Assert.Equal([(1L, "Ann", 640L)], week!.Scores.Select(r => (r.Rank, r.PlayerName, r.Score)));
        Assert.Equal([(1L, "Old", 9000L), (2L, "Ann", 640L)], all!.Scores.Select(r => (r.Rank, r.PlayerName, r.Score)));
    }

    [Fact]
    public async Task A_score_alone_stays_here_and_a_game_the_rules_do_not_allow_is_not_kept()
    {
        var server = new FakeServer();
        using var bench = Bench(server);
        await bench.SignIn(name: "Ann");
        // Each report answers on its own path (the refused game at once, the others once kept), so
        // the answers are told apart by report, not by the order they come in.
        var outcomes = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>();
        // A bare number has no moves to replay. The local store keeps it, as the callback's true
        // shows, but it is not sent to the server.
        bench.Games.ReportScore(1900, Board, kept => outcomes["score alone"] = kept);
        var game = TestGames.Scoring(40);
        // Plays the first move twice. The repeat is the second move, which is why the log line
        // checked below names move 2.
        bench.Games.ReportGame((game with { Moves = [game.Moves[0], game.Moves[0]] }).Played(), Board, "", kept => outcomes["not allowed"] = kept);
        bench.Games.ReportGame(TestGames.Scoring(40).Played(), Board, "", kept => outcomes["allowed"] = kept);
        // Three answers but one delivery: the allowed game is the one that reaches the server.
        Assert.True(await bench.SettleUntil(() => server.Received.Count == 1 && outcomes.Count == 3));
        Assert.Equal([("allowed", true), ("not allowed", false), ("score alone", true)],
            outcomes.OrderBy(o => o.Key, StringComparer.Ordinal).Select(o => (o.Key, o.Value)));
        // The bare score of 1900 would show up here if it had been sent in place of the game worth
        // 40.
        Assert.Equal(40, FakeServer.ScoreOf(server.Received.Single().Report));
        Assert.Contains(bench.Host.Logged.Lines, line => line.StartsWith("E A game was not reported: move 2: "));
        // The server counts a report as it comes; the outbox lets it go only once the answer is back.
        Assert.True(await bench.SettleUntil(() => Outbox(bench).Count == 0), "The delivered report stayed in the outbox.");
    }

    /// <summary>
    /// Opens the store afresh on each call, so a polling test sees what has been written since. It
    /// reads up to ten entries waiting for the address given to Bench, more than any test here
    /// queues.
    /// </summary>
    private static IReadOnlyList<OutboxEntry> Outbox(ClientBench bench)
    {
        using var store = bench.Folder.Open();
        return store.Outbox("https://scores.example/", 10);
    }

    [Fact]
    public async Task A_forgotten_token_registers_the_player_again_and_a_refused_report_leaves_the_outbox_with_a_line()
    {
        var server = new FakeServer();
        using var bench = Bench(server);
        await bench.SignIn(name: "Ann");
        bench.Games.ReportGame(TestGames.Scoring(10).Played(), Board, "", _ => { });
        Assert.True(await bench.SettleUntil(() => server.Received.Count == 1));

        // The client still holds its old token, so its next report is answered with 401. It has to
        // register again and resend that same report for Received to reach 2.
        server.ForgetTokens();
        bench.Games.ReportGame(TestGames.Scoring(20).Played(), Board, "", _ => { });
        Assert.True(await bench.SettleUntil(() => server.Received.Count == 2));
        // The same name twice: the player was registered anew, not replaced by another.
        Assert.Equal(["Ann", "Ann"], server.Registered);

        // Set after both earlier reports have arrived, so it hits the 30 alone. The token is valid
        // by now, so the answer is the 422 and not a 401.
        server.RefuseReports = 422;
        bench.Games.ReportGame(TestGames.Scoring(30).Played(), Board, "", _ => { });
        // A refusal is final, unlike an outage: the client writes an error naming the score and
        // gives the report up instead of keeping it for another try.
        Assert.True(await bench.SettleUntil(() => bench.Errors.Any(e => e.Contains("refused a score of 30"))));
        // The line is told as the answer comes; the report leaves the outbox on the client's own thread.
        Assert.True(await bench.SettleUntil(() => Outbox(bench).Count == 0), "The refused report stayed in the outbox.");
    }
}
