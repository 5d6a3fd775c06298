/*
 * Turns the command line into one checked record of run settings. Parse first gathers option and
 * value pairs into a dictionary, then reads each setting with a default, throwing
 * ArgumentException for an unknown set-up or a player count out of range.
 */
namespace Windstack.Load;

/// <summary>What to run: "--setups sqlite,postgres,redis,cluster --players 10000000 --requests 100000 --clients 200 --reads 20000 --read-clients 16,200 --minutes 90".</summary>
internal sealed record Arguments(string[] Setups, int Players, long Requests, int Clients, long Reads, int[] ReadClients, double Minutes)
{
    public static readonly string[] Known = ["sqlite", "postgres", "redis", "cluster"];

    public static Arguments Parse(string[] args)
    {
        var values = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Expected an option, not \"{args[i]}\".");
            // The key loses its two dashes, so "--players 500" is stored as "players" with "500";
            // a repeated option keeps its last value.
            values[args[i][2..]] = args[i + 1];
        }
        // Defaults are text too, so they pass through the same parsing as typed values.
        string Get(string key, string fallback) => values.GetValueOrDefault(key, fallback);
        var setups = Get("setups", string.Join(',', Known)).Split(',');
        if (setups.Any(s => !Known.Contains(s))) throw new ArgumentException($"Set-ups are {string.Join(", ", Known)}.");
        var players = int.Parse(Get("players", "10000000"));
        if (players is < 1 or > 50_000_000) throw new ArgumentException("Between 1 and 50,000,000 players.");
        // Invariant culture makes "1.5" minutes mean the same under every locale.
        return new Arguments(setups, players, long.Parse(Get("requests", "100000")), int.Parse(Get("clients", "200")),
            long.Parse(Get("reads", "20000")), Get("read-clients", "16,200").Split(',').Select(int.Parse).ToArray(),
            double.Parse(Get("minutes", "90"), System.Globalization.CultureInfo.InvariantCulture));
    }
}
