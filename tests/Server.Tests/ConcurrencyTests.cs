/*
 * Sends a hundred reports for one player in parallel to a started service, then checks the
 * answers, the stored row counts and the ranking page, once for each database that Tests.Backends
 * lists.
 */
using System.Net;
using System.Net.Http.Json;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>Many reports at once, as a game's outbox or several of the player's machines send them.</summary>
public sealed class ConcurrencyTests
{
    public static TheoryData<string> Backends => Tests.Backends.All();

    [Theory, MemberData(nameof(Backends))]
    public async Task AHundredReportsOfOnePlayerAtOnceAreEachTakenAndCountedOnce(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var ann = await service.RegisterAsync("Ann");
        var bob = await service.RegisterAsync("Bob");
        await service.ReportOkAsync(bob.Token, 150);

        // The scores run 0, 20 up to 280 and start over every 15 reports, so many lower scores
        // follow a 280. Keeping whichever report was written last would not reliably leave Ann at
        // 280, above Bob's 150.
        var scores = Enumerable.Range(0, 100).Select(i => (long)(i * 20 % 300)).ToArray();
        var answers = await Task.WhenAll(scores.Select(async (score, i) =>
        {
            using var response = await service.ReportAsync(ann.Token, score, $"at-once-{i}");
            return (response.StatusCode, Body: await response.Content.ReadAsStringAsync());
        }));

        Assert.All(answers, answer => Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{answer.StatusCode}: {answer.Body}"));
        var stored = await service.CountStoredAsync();
        // 101 reports are Ann's hundred, each under its own key, and Bob's one.
        Assert.Equal((2L, 2L, 101L), (stored.Players, stored.Scores, stored.Reports));
        var page = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 10));
        Assert.Equal([("Ann", scores.Max(), 1L), ("Bob", 150L, 2L)], page.Rows.Select(r => (r.Name, r.Score, r.Rank)));
        await service.AssertCountsAgreeAsync();
    }
}
