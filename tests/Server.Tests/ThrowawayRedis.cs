using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Windstack.Server.Tests;

/// <summary>
/// Redis servers of Debian's redis-server on loopback ports, each from a configuration file in a
/// temporary folder, keeping nothing on disk: one standalone server, or three masters made into a
/// cluster. CI starts the same way in .ci/run; the load generator in bench/ uses it too. A node
/// runs in the background on its own, so a test can kill one and start it again from its file.
/// </summary>
internal sealed class ThrowawayRedis
{
    private readonly string _folder;

    private ThrowawayRedis(string folder, IReadOnlyList<int> ports)
    {
        _folder = folder;
        Ports = ports;
    }

    public IReadOnlyList<int> Ports { get; }

    /// <summary>The StackExchange.Redis configuration: every node's address.</summary>
    public string Configuration => string.Join(',', Ports.Select(port => $"127.0.0.1:{port}"));

    /// <summary>The nodes' process ids, from their pid files: the load generator reads their processor time.</summary>
    public IReadOnlyList<int> ProcessIds =>
        Ports.Select(port => int.Parse(File.ReadAllText(Path.Combine(_folder, port.ToString(System.Globalization.CultureInfo.InvariantCulture), "redis.pid")).Trim(),
            System.Globalization.CultureInfo.InvariantCulture)).ToList();

    public static bool Installed => File.Exists("/usr/bin/redis-server") && File.Exists("/usr/bin/redis-cli");

    /// <summary>The tests fail a master missed for a second; a load run, on a machine it keeps busy, gives it Redis's usual 15 s.</summary>
    public static async Task<ThrowawayRedis> StartAsync(int masters, int nodeTimeoutMilliseconds = 1000)
    {
        RemoveOrphans();
        var folder = Path.Combine(Path.GetTempPath(), "windstack-redis-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var ports = Enumerable.Range(0, masters).Select(_ => FreePort()).ToList();
        foreach (var port in ports)
        {
            var node = Path.Combine(folder, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(node);
            var lines = new List<string>
            {
                "bind 127.0.0.1", $"port {port}", $"dir {node}", "daemonize yes", $"pidfile {node}/redis.pid", $"logfile {node}/log",
                "save \"\"", "appendonly no", "protected-mode yes",
            };
            // A master missed for the node timeout is failed by the others, and the whole cluster refuses until it is back.
            if (masters > 1) lines.AddRange(["cluster-enabled yes", "cluster-config-file nodes.conf", $"cluster-node-timeout {nodeTimeoutMilliseconds}", "cluster-require-full-coverage yes"]);
            await File.WriteAllLinesAsync(Path.Combine(node, "redis.conf"), lines);
            await RunAsync("redis-server", [Path.Combine(node, "redis.conf")]);
        }
        var redis = new ThrowawayRedis(folder, ports);
        foreach (var port in ports) await WaitAsync(port, "PING", "PONG");
        if (masters > 1)
        {
            await RunAsync("redis-cli", ["--cluster", "create", .. ports.Select(port => $"127.0.0.1:{port}"), "--cluster-replicas", "0", "--cluster-yes"]);
            foreach (var port in ports) await WaitAsync(port, "CLUSTER INFO", "cluster_state:ok");
        }
        return redis;
    }

    private const string OwnerFile = "owner.pid";

    private static readonly List<ThrowawayRedis> AtExit = [];

    /// <summary>Nodes of an earlier run whose process is gone (a test host may be ended before its exit handlers run).</summary>
    private static void RemoveOrphans()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "windstack-redis-*"))
        {
            var owner = Path.Combine(folder, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out var pid) || Alive(pid)) continue;
            new ThrowawayRedis(folder, []).Stop();
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>One exit handler ends every node first and removes the folders after: the test host gives its exit handlers little time.</summary>
    public static void StopAtExit(ThrowawayRedis redis)
    {
        lock (AtExit)
        {
            if (AtExit.Count == 0)
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    lock (AtExit)
                    {
                        AtExit.ForEach(started => started.Kill());
                        AtExit.ForEach(started => started.Stop());
                    }
                };
            AtExit.Add(redis);
        }
    }

    /// <summary>Ends every node at once from its pid file and removes the folder.</summary>
    public void Stop()
    {
        Kill();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A node still writing its last file; the folder is in the temporary folder and harmless.
        }
    }

    private void Kill()
    {
        foreach (var pidFile in Directory.GetFiles(_folder, "redis.pid", SearchOption.AllDirectories))
        {
            try
            {
                using var node = Process.GetProcessById(int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture));
                node.Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or IOException)
            {
                // Already gone.
            }
        }
    }

    /// <summary>Kills the node at once, as a crash would, and answers the file it starts again from.</summary>
    public static async Task<string> KillAsync(int port)
    {
        var info = await RunAsync("redis-cli", ["-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "INFO", "server"]);
        string Field(string name) => info.Split('\n').Select(line => line.Trim()).First(line => line.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..];
        var configFile = Field("config_file");
        await RunAsync("kill", ["-9", Field("process_id")]);
        return configFile;
    }

    /// <summary>Starts a killed node again; it comes back empty, with its place in the cluster.</summary>
    public static async Task RestartAsync(int port, string configFile)
    {
        await RunAsync("redis-server", [configFile]);
        await WaitAsync(port, "PING", "PONG");
    }

    public static async Task WaitForClusterAsync(IEnumerable<int> ports)
    {
        foreach (var port in ports) await WaitAsync(port, "CLUSTER INFO", "cluster_state:ok");
    }

    private static async Task WaitAsync(int port, string command, string expected)
    {
        for (var tries = 0; tries < 200; tries++)
        {
            try
            {
                var answer = await RunAsync("redis-cli", ["-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. command.Split(' ')]);
                if (answer.Contains(expected, StringComparison.Ordinal)) return;
            }
            catch (InvalidOperationException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"Redis on port {port} did not answer {command} with {expected}.");
    }

    private static int FreePort()
    {
        // The cluster's bus listens 10000 above the port, so the port stays below 55536.
        while (true)
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            if (port < 55000) return port;
        }
    }

    private static async Task<string> RunAsync(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0 || (await output).StartsWith("Could not connect", StringComparison.Ordinal))
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await errors}{await output}");
        return await output;
    }
}
