using System.Globalization;

namespace Windstack.Load;

/// <summary>
/// Processor time used so far by a process and its children, from /proc: how the cost of a request
/// splits between the service, the database and the generator, whatever else runs on the machine.
/// Beside it, the time their threads stood ready to run while every core ran something else: what
/// a request waits for a core on a machine that other work shares.
/// </summary>
internal static class ProcessCpu
{
    private const double TicksPerSecond = 100;

    public static TimeSpan OfTree(int root) =>
        TimeSpan.FromSeconds(Tree(root).Sum(stat => long.Parse(stat.Fields[11], CultureInfo.InvariantCulture) + long.Parse(stat.Fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond);

    /// <summary>
    /// The time the threads of the process and its children waited for a core, so far (the second
    /// figure of each thread's schedstat); a thread that has ended no longer counts, so it is a floor.
    /// </summary>
    public static TimeSpan WaitOfTree(int root)
    {
        long nanoseconds = 0;
        foreach (var (folder, _) in Tree(root))
        {
            string[] tasks;
            try
            {
                tasks = Directory.GetDirectories(Path.Combine(folder, "task"));
            }
            catch (IOException)
            {
                continue;
            }
            foreach (var task in tasks)
            {
                try
                {
                    nanoseconds += long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[1], CultureInfo.InvariantCulture);
                }
                catch (IOException)
                {
                }
            }
        }
        return TimeSpan.FromTicks(nanoseconds / 100);
    }

    /// <summary>The machine's load average over the last minute.</summary>
    public static double LoadAverage() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>The process and its children, each with the fields of its stat after the command.</summary>
    private static IEnumerable<(string Folder, string[] Fields)> Tree(int root)
    {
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
            yield return (folder, fields);
        }
    }

    /// <summary>The postmaster of a cluster whose socket folder a connection string names.</summary>
    public static int Postmaster(string connectionString)
    {
        var folder = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Host!;
        return int.Parse(File.ReadLines(Path.Combine(folder, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture);
    }
}
