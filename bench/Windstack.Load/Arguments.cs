namespace Windstack.Load;

/// <summary>What to run: "--backends sqlite,postgres --requests 100000 --clients 200 --sizes 10000,100000,1000000 --reads 10000 --read-clients 1,16 --minutes 30".</summary>
internal sealed record Arguments(string[] Backends, long Requests, int Clients, int[] Sizes, long Reads, int[] ReadClients, double Minutes)
{
    public static Arguments Parse(string[] args)
    {
        var values = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Expected an option, not \"{args[i]}\".");
            values[args[i][2..]] = args[i + 1];
        }
        string Get(string key, string fallback) => values.GetValueOrDefault(key, fallback);
        var backends = Get("backends", "postgres,sqlite").Split(',');
        if (backends.Any(b => b is not ("sqlite" or "postgres"))) throw new ArgumentException("Backends are sqlite and postgres.");
        var sizes = Get("sizes", "10000,100000,1000000").Split(',').Select(int.Parse).ToArray();
        if (sizes.Length == 0 || sizes.Zip(sizes.Skip(1)).Any(pair => pair.Second <= pair.First)) throw new ArgumentException("Sizes must grow.");
        return new Arguments(backends, long.Parse(Get("requests", "100000")), int.Parse(Get("clients", "200")), sizes,
            long.Parse(Get("reads", "10000")), Get("read-clients", "1,16").Split(',').Select(int.Parse).ToArray(), double.Parse(Get("minutes", "30"), System.Globalization.CultureInfo.InvariantCulture));
    }
}
