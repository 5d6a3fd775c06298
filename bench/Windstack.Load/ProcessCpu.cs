using System.Globalization;

namespace Windstack.Load;

/// <summary>
/// Processor time used so far by a process and its children, from /proc: how the cost of a request
/// splits between the service, the database and the generator, whatever else runs on the machine.
/// </summary>
internal static class ProcessCpu
{
    private const double TicksPerSecond = 100;

    public static TimeSpan OfTree(int root)
    {
        long ticks = 0;
        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(folder, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // After the command's closing parenthesis: state, ppid, ... utime and stime are fields 14 and 15.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (pid != root && int.Parse(fields[1], CultureInfo.InvariantCulture) != root) continue;
            ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }

    /// <summary>The postmaster of a cluster whose socket folder a connection string names.</summary>
    public static int Postmaster(string connectionString)
    {
        var folder = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Host!;
        return int.Parse(File.ReadLines(Path.Combine(folder, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture);
    }
}
