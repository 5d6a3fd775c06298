/*
 * Checks what a caller of HttpLeaderboardTransport sees when the network or the service fails. A
 * test starts its own service on SQLite storage, gets a transport and its SwitchingHandler from
 * the Transport helper, sets the handler's switches and then makes calls. The assertions pair the
 * returned status with the number of attempts the handler counted and, where a report may be sent
 * twice, with the number of reports the service stored.
 */
using Windstack.LeaderboardClient;
using Windstack.Platform.Clients;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>The game's HTTP transport against the real service, through a network that misbehaves on purpose.</summary>
public sealed class TransportTests
{
    /// <summary>Short back-off; a time-out only where a test wants one, so a busy machine never causes a retry the test did not ask for.</summary>
    private static readonly TransportTiming Patient = new(TimeSpan.FromSeconds(30), 2, TimeSpan.FromMilliseconds(5), TimeSpan.FromSeconds(90));

    /// <summary>
    /// A copy of Patient, so the two retries stay the same and only a single attempt is cut short.
    /// That is why the hanging test can still count with Patient.Retries.
    /// </summary>
    private static readonly TransportTiming Quick = Patient with { AttemptTimeout = TimeSpan.FromMilliseconds(300) };

    [Fact]
    public async Task RegisterReportAndReadGoThroughToTheService()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var transport = Transport(service, out _);
        // The name goes out with spaces around it and must come back without them, so the
        // assertion also covers the trimming on the way.
        var ann = await transport.RegisterAsync(new RegisterRequest(" Ann "), default);
        Assert.Equal((TransportStatus.Ok, 201, "Ann"), (ann.Status, ann.HttpStatus, ann.Value!.Name));
        var report = await transport.ReportAsync(ann.Value.Token, ServiceHost.Board, new ScoreReport(TestGames.Scoring(640), ServiceHost.Board, "r-1"), default);
        Assert.Equal((TransportStatus.Ok, 640L, 1L), (report.Status, report.Value!.Best, report.Value.Rank));
        var page = await transport.ReadPageAsync(ann.Value.Token, ServiceHost.Board, new PageQuery(PageStart.AroundPlayer, 100), default);
        Assert.Equal(TransportStatus.Ok, page.Status);
        Assert.Equal(("Ann", 640L, true), (page.Value!.Rows[0].Name, page.Value.Rows[0].Score, page.Value.Rows[0].IsPlayer));
    }

    [Fact]
    public async Task ARefusalComesBackAtOnceWithTheServersReason()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var transport = Transport(service, out var network);
        var wrong = await transport.ReportAsync("nobody-has-this", ServiceHost.Board, new ScoreReport(TestGames.Scoring(5), "", "k"), default);
        Assert.Equal((TransportStatus.Refused, 401), (wrong.Status, wrong.HttpStatus));
        Assert.Contains("Token not known", wrong.Problem);
        // One attempt shows that a refusal is final: repeating the same request could not make the
        // token known. A 503, in contrast, is tried again.
        Assert.Equal(1, network.Attempts);
        var name = await transport.RegisterAsync(new RegisterRequest("\t"), default);
        Assert.Equal((TransportStatus.Refused, 400), (name.Status, name.HttpStatus));
    }

    [Fact]
    public async Task AReportWithoutAnAnswerIsUnreachableAfterItsRetriesAndGoesThroughOnceTheServiceIsBack()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        var ann = await service.RegisterAsync("Ann");
        using var transport = Transport(service, out var network);
        // The network goes down before the report is sent, so none of the attempts reaches the
        // service and the later count of stored reports starts from nothing.
        network.Down = true;
        await service.RestartAsync();

        var away = await transport.ReportAsync(ann.Token, ServiceHost.Board, new ScoreReport(TestGames.Scoring(200), "", "kept-1"), default);
        Assert.Equal(TransportStatus.Unreachable, away.Status);
        // The first attempt plus two retries makes three; the handler counts attempts even while
        // it is down.
        Assert.Equal(1 + Patient.Retries, network.Attempts);

        network.Down = false;
        // The key is the same as before. Repeated must be false, because a true here would mean
        // one of the failed attempts had been stored after all.
        var back = await transport.ReportAsync(ann.Token, ServiceHost.Board, new ScoreReport(TestGames.Scoring(200), "", "kept-1"), default);
        Assert.Equal((TransportStatus.Ok, false), (back.Status, back.Value!.Repeated));
        Assert.Equal(1, (await service.CountStoredAsync()).Reports);
    }

    [Fact]
    public async Task AnAnswerLostOnItsWayBackIsRetriedAndTheReportCountsOnce()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        var ann = await service.RegisterAsync("Ann");
        using var transport = Transport(service, out var network);
        // The service handles the first attempt but its answer is dropped. The second attempt
        // carries the same key, so it is answered as Repeated with the best score of 310, and one
        // report is stored.
        network.LostAnswers = 1;
        var answer = await transport.ReportAsync(ann.Token, ServiceHost.Board, new ScoreReport(TestGames.Scoring(310), "", "once-1"), default);
        Assert.Equal((TransportStatus.Ok, true, 310L), (answer.Status, answer.Value!.Repeated, answer.Value.Best));
        Assert.Equal(2, network.Attempts);
        Assert.Equal(1, (await service.CountStoredAsync()).Reports);
    }

    [Fact]
    public async Task ABusyServiceIsTriedAgainAndABusyOneToTheEndIsUnreachable()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var transport = Transport(service, out var network);
        // Two failures use up both retries and the third attempt gets through. With three failures
        // every attempt meets a 503, and the result is Unreachable but keeps that HTTP status.
        network.Failures503 = Patient.Retries;
        var top = await transport.ReadPageAsync(null, ServiceHost.Board, new PageQuery(PageStart.Top, 10), default);
        Assert.Equal(TransportStatus.Ok, top.Status);
        network.Failures503 = Patient.Retries + 1;
        var busy = await transport.ReadPageAsync(null, ServiceHost.Board, new PageQuery(PageStart.Top, 10), default);
        Assert.Equal((TransportStatus.Unreachable, 503), (busy.Status, busy.HttpStatus));
    }

    [Fact]
    public async Task AHangingServiceTimesOutWithoutHoldingTheCaller()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var transport = Transport(service, out var network, Quick);
        network.Hang = true;
        // The task is deliberately not awaited yet: the check on the next line shows that the
        // caller gets control back while the service hangs.
        var call = transport.ReadPageAsync(null, ServiceHost.Board, new PageQuery(PageStart.Top, 10), default);
        Assert.False(call.IsCompleted);
        var answer = await call;
        Assert.Equal(TransportStatus.Unreachable, answer.Status);
        Assert.Equal(1 + Patient.Retries, network.Attempts);
    }

    [Fact]
    public async Task TheCallersCancellationEndsTheCall()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        using var transport = Transport(service, out var network);
        network.Hang = true;
        // Cancelling after 50 ms comes long before Patient's time-outs, so the exception can only
        // stem from the caller's token. A time-out would come back as Unreachable instead of
        // throwing.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            transport.ReadPageAsync(null, ServiceHost.Board, new PageQuery(PageStart.Top, 10), cancel.Token));
    }

    private static HttpLeaderboardTransport Transport(ServiceHost service, out SwitchingHandler network, TransportTiming? timing = null)
    {
        // The method is passed without being called, so no handler to the service is created here.
        // The out parameter lets a test change the switches after the transport is built.
        network = new SwitchingHandler(service.CreateHandler);
        return new HttpLeaderboardTransport(new Uri("http://localhost/"), network, timing ?? Patient);
    }
}
