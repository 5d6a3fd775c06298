/*
 * Sends twenty registrations per case, each from an address the case makes out of the turn's
 * number, and checks how many pass before the limit. The peer address is set through a request
 * header, and each case runs against a service of its own, so counts never carry over.
 */
using System.Net;
using System.Net.Http.Json;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>The per-address limits count a network: the addresses one customer can take count as one.</summary>
public sealed class NetworkLimitTests
{
    private const int Limit = 3;

    /// <summary>
    /// `Address` gives the peer for turn i: in the scattered case, turn 1 comes from
    /// 2001:db8:5:7:3d1:1:ab:1f. `Registered` is `Limit` where all addresses fall into one network,
    /// and 20 where each is its own. `Counted` is the network's name in the log, null where nothing
    /// is refused.
    /// </summary>
    private static readonly Dictionary<string, (Func<int, string> Address, (string, string)[] Settings, int Registered, string? Counted)> Cases = new()
    {
        ["IPv6 addresses of one /64"] = (i => $"2001:db8:5:7::{i + 1:x}", [], Limit, "2001:db8:5:7::/64"),
        ["IPv6 addresses of one /64, scattered in it"] = (i => $"2001:db8:5:7:{i * 977:x}:{i:x}:ab:{i * 31:x}", [], Limit, "2001:db8:5:7::/64"),
        ["IPv6 addresses of twenty /64s"] = (i => $"2001:db8:5:{i + 1:x}::1", [], 20, null),
        ["IPv6 addresses of twenty /64s in one /48, grouped by /48"] = (i => $"2001:db8:5:{i + 1:x}::1", [("Leaderboard:IPv6PrefixLength", "48")], Limit, "2001:db8:5::/48"),
        ["IPv4 addresses"] = (i => $"203.0.113.{i + 1}", [], 20, null),
        ["IPv4 addresses grouped by /24"] = (i => $"203.0.113.{i + 1}", [("Leaderboard:IPv4PrefixLength", "24")], Limit, "203.0.113.0/24"),
        ["one IPv4 address, also written as IPv6"] = (i => i % 2 == 0 ? "203.0.113.9" : "::ffff:203.0.113.9", [], Limit, "203.0.113.9"),
        ["loopback addresses"] = (i => i % 2 == 0 ? $"127.0.0.{i + 1}" : "::1", [], Limit, "loopback"),
    };

    public static TheoryData<string> Names() => new(Cases.Keys);

    [Theory, MemberData(nameof(Names))]
    public async Task RegistrationsAreCountedPerNetwork(string name)
    {
        var (address, settings, registered, counted) = Cases[name];
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite, [("Leaderboard:RegistrationsPerAddressPerHour", $"{Limit}"), .. settings]);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 20; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, ProtocolRoutes.Players)
            {
                Content = JsonContent.Create(new RegisterRequest($"Player {i}"), options: ProtocolJson.Options),
                Headers = { { PeerFromHeader.Header, address(i) } },
            };
            using var response = await service.Client.SendAsync(request);
            statuses.Add(response.StatusCode);
        }
        // Order matters as well as number: the first registrations pass, and every one after the
        // limit is refused.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Created, registered).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 20 - registered)), statuses);
        // Refused registrations must leave no player behind in the database.
        Assert.Equal(registered, (await service.CountStoredAsync()).Players);
        if (counted != null)
            Assert.Contains(service.Log.Lines, line => line.Text.Contains($"from {counted} (registrations per address): 429 Too many requests"));
    }
}
