/*
 * Checks who may delete a player or a score, and what is left in pages, ranks, stored counts and
 * tokens afterwards. The tests register a few players, report scores whose order is known, try the
 * deletions that must be refused, then do the permitted one and look again. Operator calls need
 * the host to be started with AdminSetting, which carries the hash of AdminKey, while the requests
 * send the key itself. Counts gives players, scores and reports as one tuple, so a single
 * assertion shows whether a removal reached all three.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>A player deleting their own account, and the operator removing a player or a score with the admin key.</summary>
public sealed class RemovalTests
{
    private const string AdminKey = "k3Xq9-operator-key-for-this-test-only-7Tz";

    /// <summary>
    /// Inside this class the name Backends means this property, so the class that lists the
    /// backends has to be written Tests.Backends.
    /// </summary>
    public static TheoryData<string> Backends => Tests.Backends.All();

    /// <summary>
    /// The service is configured with the lowercase hex SHA-256 of the key's UTF-8 bytes, not with
    /// the key.
    /// </summary>
    private static (string, string) AdminSetting => ("Leaderboard:AdminKeyHash", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(AdminKey))));

    [Theory, MemberData(nameof(Backends))]
    public async Task APlayerDeletesTheirOwnAccountAndScoresAndNoOneElses(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend);
        var ann = await service.RegisterAsync("Ann");
        var bob = await service.RegisterAsync("Bob");
        var cy = await service.RegisterAsync("Cy");
        await service.ReportOkAsync(ann.Token, 120);
        await service.ReportOkAsync(bob.Token, 100);
        await service.ReportOkAsync(cy.Token, 80);

        // The refused attempts come first, while Ann's token still works: another player's account
        // gives 403 because the caller is known but not the owner, and no token at all gives 401.
        using (var other = await service.DeleteAsync(ProtocolRoutes.Player(bob.PlayerId), ann.Token)) Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        using (var none = await service.DeleteAsync(ProtocolRoutes.Player(ann.PlayerId))) Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        using (var own = await service.DeleteAsync(ProtocolRoutes.Player(ann.PlayerId), ann.Token)) Assert.Equal(HttpStatusCode.NoContent, own.StatusCode);

        var page = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 10));
        // Ann led with 120, so once she is gone Bob and Cy must each move up one rank.
        Assert.Equal([("Bob", 1L), ("Cy", 2L)], page.Rows.Select(r => (r.Name, r.Rank)));
        Assert.Equal(2, page.ApproximateTotal);
        Assert.Equal((2L, 2L, 2L), await Counts(service));
        using (var gone = await service.ReportAsync(ann.Token, 10, "after")) Assert.Equal(HttpStatusCode.Unauthorized, gone.StatusCode);
        // A second deletion gives 401 and not 404, since the token went with the account and the
        // caller is no longer known.
        using (var again = await service.DeleteAsync(ProtocolRoutes.Player(ann.PlayerId), ann.Token)) Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
    }

    /// <summary>Copies share one database only on PostgreSQL.</summary>
    [PostgresFact]
    public async Task ACopyThatKnewARemovedPlayersTokenRefusesItAndStoresNothing()
    {
        var storage = await TestStorage.CreateAsync(TestStorage.Postgres);
        // Both hosts are given the same storage, so a removal through one must take effect in the
        // other, which has already accepted the tokens.
        await using var knowing = await ServiceHost.StartAsync(storage, AdminSetting);
        await using var removing = await ServiceHost.StartAsync(storage, AdminSetting);
        var ann = await knowing.RegisterAsync("Ann");
        var bob = await knowing.RegisterAsync("Bob");
        // The first copy has seen both tokens, by a report and by a page read.
        await knowing.ReportOkAsync(ann.Token, 120);
        await knowing.PageOkAsync(bob.Token, new PageQuery(PageStart.AroundPlayer, 10));

        foreach (var who in new[] { ann, bob })
            using (var removed = await removing.DeleteAsync("/v1/admin/players/" + who.PlayerId, adminKey: AdminKey)) Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);

        // All four calls go to the host that did not do the removal. They cover reporting,
        // deleting and reading a page, so a token remembered from earlier must not be enough for
        // any of them.
        using (var report = await knowing.ReportAsync(ann.Token, 140, "after")) Assert.Equal(HttpStatusCode.Unauthorized, report.StatusCode);
        using (var other = await knowing.ReportAsync(bob.Token, 60, "after")) Assert.Equal(HttpStatusCode.Unauthorized, other.StatusCode);
        using (var own = await knowing.DeleteAsync(ProtocolRoutes.Player(ann.PlayerId), ann.Token)) Assert.Equal(HttpStatusCode.Unauthorized, own.StatusCode);
        using (var page = await knowing.PageAsync(bob.Token, new PageQuery(PageStart.AroundPlayer, 10))) Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
        Assert.Equal((0L, 0L, 0L), await Counts(knowing));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task TheOperatorRemovesAPlayerOrOneScoreWithTheAdminKeyAlone(string backend)
    {
        await using var service = await ServiceHost.StartAsync(backend, AdminSetting);
        var ann = await service.RegisterAsync("Ann");
        var bob = await service.RegisterAsync("Bob");
        var cy = await service.RegisterAsync("Cy");
        // The key "fake-top" is used again further down, to show that removing the score also
        // forgets its report.
        await service.ReportOkAsync(ann.Token, 1400, "fake-top");
        await service.ReportOkAsync(bob.Token, 100);
        await service.ReportOkAsync(cy.Token, 80);
        var adminScore = "/v1/admin/leaderboards/" + ServiceHost.Board + "/scores/" + ann.PlayerId;

        // No credentials, a wrong key and the player's own token are all refused. The last matters
        // because Ann may delete her account but not use the operator's route, even for her own
        // score.
        foreach (var (key, token, status) in new (string?, string?, HttpStatusCode)[]
        {
            (null, null, HttpStatusCode.Unauthorized),
            ("not-the-key", null, HttpStatusCode.Unauthorized),
            (null, ann.Token, HttpStatusCode.Unauthorized),
        })
        {
            using var refused = await service.DeleteAsync(adminScore, token, key);
            Assert.Equal(status, refused.StatusCode);
        }
        Assert.Equal(3, (await service.PageOkAsync(null, new PageQuery(PageStart.Top, 10))).Rows.Count);

        using (var removed = await service.DeleteAsync(adminScore, adminKey: AdminKey)) Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        var page = await service.PageOkAsync(null, new PageQuery(PageStart.Top, 10));
        Assert.Equal([("Bob", 1L), ("Cy", 2L)], page.Rows.Select(r => (r.Name, r.Rank)));
        // The score is already gone, so a valid key gets 404 here, where a bad one got 401.
        using (var twice = await service.DeleteAsync(adminScore, adminKey: AdminKey)) Assert.Equal(HttpStatusCode.NotFound, twice.StatusCode);
        // The player stays, and the removed report's key counts anew.
        Assert.False((await service.ReportOkAsync(ann.Token, 60, "fake-top")).Repeated);
        // Cy's 10 does not replace the earlier 80, so the order is Bob 100, Cy 80, Ann 60 and the
        // rank is 2. Had Ann's 1400 still counted, it would be 3.
        Assert.Equal(2L, (await service.ReportOkAsync(cy.Token, 10)).Rank);

        using (var player = await service.DeleteAsync("/v1/admin/players/" + bob.PlayerId, adminKey: AdminKey)) Assert.Equal(HttpStatusCode.NoContent, player.StatusCode);
        Assert.Equal([("Cy", 1L), ("Ann", 2L)], (await service.PageOkAsync(null, new PageQuery(PageStart.Top, 10))).Rows.Select(r => (r.Name, r.Rank)));
        using (var gone = await service.ReportAsync(bob.Token, 10, "after")) Assert.Equal(HttpStatusCode.Unauthorized, gone.StatusCode);
        using (var unknown = await service.DeleteAsync("/v1/admin/players/" + bob.PlayerId, adminKey: AdminKey)) Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // Two players and two scores remain, Cy's and Ann's. The three reports are Cy's 80 and 10
        // and Ann's 60; her removed 1400 and Bob's 100 are no longer counted.
        Assert.Equal((2L, 2L, 3L), await Counts(service));
        Assert.DoesNotContain(service.Log.Lines, line => line.Text.Contains(AdminKey));
        Assert.Contains(service.Log.Lines, line => line.Text == $"The operator removed player {bob.PlayerId} with every score");
    }

    [Fact]
    public async Task WithoutAnAdminKeySetThereIsNoOperator()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        var ann = await service.RegisterAsync("Ann");
        // With no key hash configured the answer is 403 whatever key is sent, unlike the 401 for a
        // wrong key when one is set.
        foreach (var key in new[] { "", "anything" })
        {
            using var refused = await service.DeleteAsync("/v1/admin/players/" + ann.PlayerId, adminKey: key);
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        }
        Assert.Equal(1L, (await service.CountStoredAsync()).Players);
    }

    private static async Task<(long, long, long)> Counts(ServiceHost service)
    {
        var stored = await service.CountStoredAsync();
        return (stored.Players, stored.Scores, stored.Reports);
    }
}
