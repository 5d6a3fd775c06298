using System.Diagnostics;

namespace Windstack.Desktop.Tests;

/// <summary>The built program, run as a child process with its output collected line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _out = new();
    private readonly List<string> _err = new();
    private bool _disposed;

    /// <summary>
    /// How the game's sound library is set up in the tests, in one folder per test run: ALSA's
    /// default device plays into nothing, so the game opens its audio as on a player's machine even
    /// where there is no sound card (CI); the sound server's client keeps its files there (cookie,
    /// runtime folder, its settings: no server started on its own), so they stay out of the game's
    /// home as they stay out of a test's. Without a server given it finds none and the game falls
    /// back to ALSA.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, string> SoundLibraryFiles = SoundSetup();

    private static Dictionary<string, string> SoundSetup()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"windstack-sound-{Environment.ProcessId}")).FullName;
        var alsa = Path.Combine(folder, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var client = Path.Combine(folder, "client.conf");
        File.WriteAllText(client, "autospawn = no\n");
        return new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = alsa,
            ["PULSE_CLIENTCONFIG"] = client,
            ["PULSE_RUNTIME_PATH"] = Directory.CreateDirectory(Path.Combine(folder, "runtime")).FullName,
            ["PULSE_COOKIE"] = Path.Combine(folder, "cookie"),
        };
    }

    private GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string[] Output { get { lock (_out) return _out.ToArray(); } }

    public string[] Errors { get { lock (_err) return _err.ToArray(); } }

    public bool HasExited => _process.HasExited;

    public int Id => _process.Id;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the program with the given environment changes (null removes a variable), in a working directory if one is given, with any arguments given.</summary>
    public static GameProcess Start(IReadOnlyDictionary<string, string?> environment, string? workingDirectory = null, params string[] arguments)
    {
        // A published program (the one players install, compiled ahead) runs by itself; the built one through dotnet.
        var published = Published();
        var start = new ProcessStartInfo(published ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (published == null) start.ArgumentList.Add(Program());
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment.Remove("WINDSTACK_RAYLIB_LOG");
        start.Environment.Remove("PULSE_SERVER");
        foreach (var (name, value) in SoundLibraryFiles) start.Environment[name] = value;
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The program did not start.");
        return new GameProcess(process);
    }

    /// <summary>The published program named by WINDSTACK_TEST_PROGRAM (its folder or the program itself), or null to run the built one.</summary>
    public static string? Published()
    {
        var named = Environment.GetEnvironmentVariable("WINDSTACK_TEST_PROGRAM");
        if (string.IsNullOrEmpty(named)) return null;
        var program = Directory.Exists(named) ? Path.Combine(named, "Windstack") : named;
        return File.Exists(program) ? Path.GetFullPath(program) : throw new FileNotFoundException($"WINDSTACK_TEST_PROGRAM names {named}, which holds no program.", program);
    }

    /// <summary>The built Windstack.dll of the same configuration as these tests.</summary>
    public static string Program()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = bin.Name;
        var configuration = bin.Parent!.Name;
        for (var dir = bin; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Windstack.sln"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, framework, "Windstack.dll");
            if (File.Exists(dll)) return dll;
            throw new FileNotFoundException($"The program is not built: {dll} is missing.", dll);
        }
        throw new DirectoryNotFoundException($"No Windstack.sln above {bin.FullName}.");
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Waits for an output line that holds the text; false when time ran out or the program ended first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Output.Any(l => l.Contains(text))) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return Output.Any(l => l.Contains(text));
            }
            Thread.Sleep(50);
        }
        return false;
    }

    public string Transcript() =>
        $"stdout:\n{string.Join('\n', Output)}\nstderr:\n{string.Join('\n', Errors)}";

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
