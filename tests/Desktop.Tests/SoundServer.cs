using System.Diagnostics;

namespace Windstack.Desktop.Tests;

/// <summary>
/// How the game's sound goes out in a window test: into a null ALSA device (no server, as on a
/// bare machine) or through a sound server, as on a desktop.
/// </summary>
public enum SoundRoute
{
    NullDevice,
    Server,
}

/// <summary>
/// A private PulseAudio server (Debian's pulseaudio) that plays into a null sink, reached only
/// through a socket in its own folder: the sound server of a desktop, without a sound card. It
/// keeps its files in that folder and goes away with it.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    private readonly Process _server;
    private readonly DirectoryInfo _folder;

    private SoundServer(Process server, DirectoryInfo folder)
    {
        _server = server;
        _folder = folder;
    }

    /// <summary>The folder that holds the server's socket and files.</summary>
    public string Folder => _folder.FullName;

    private string Socket => Path.Combine(_folder.FullName, "native");

    /// <summary>What the game's environment needs to play through this server.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
    };

    /// <summary>Starts the server and waits until its socket takes clients.</summary>
    public static SoundServer Start()
    {
        var missing = Tools.FirstMissing();
        Assert.True(missing == null, $"{missing} is not installed: the window test has no sound server (apt-get install xvfb x11-utils xdotool imagemagick openbox pulseaudio pulseaudio-utils).");
        var folder = Directory.CreateTempSubdirectory("windstack-sound-server-");
        var script = Path.Combine(folder.FullName, "server.pa");
        File.WriteAllText(script, $"""
            load-module module-null-sink sink_name=silence
            set-default-sink silence
            load-module module-native-protocol-unix auth-anonymous=1 socket={Path.Combine(folder.FullName, "native")}
            """);
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "-F", script, "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--log-target=stderr" })
            start.ArgumentList.Add(a);
        // Its own files stay in its folder, away from the home of whoever runs the tests.
        foreach (var name in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_RUNTIME_DIR", "XDG_STATE_HOME", "XDG_CACHE_HOME" })
            start.Environment[name] = folder.FullName;
        start.Environment.Remove("PULSE_SERVER");
        var errors = new List<string>();
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new SoundServer(process, folder);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!server.Answers() && DateTime.UtcNow < until && !process.HasExited) Thread.Sleep(50);
        if (!server.Answers())
        {
            server.Dispose();
            lock (errors) Assert.Fail("The sound server did not start:\n" + string.Join('\n', errors));
        }
        return server;
    }

    /// <summary>How many streams play into the server now.</summary>
    public int Streams() => Pactl("list", "short", "sink-inputs").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

    private bool Answers() => File.Exists(Socket) && TryPactl(out _, "info");

    private string Pactl(params string[] args)
    {
        Assert.True(TryPactl(out var output, args), $"pactl {string.Join(' ', args)} failed: {output}");
        return output;
    }

    private bool TryPactl(out string output, params string[] args)
    {
        var start = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in GameProcess.SoundLibraryFiles) start.Environment[name] = value;
        start.Environment["PULSE_SERVER"] = "unix:" + Socket;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        p.WaitForExit();
        output = p.ExitCode == 0 ? text.Result : errors.Result;
        return p.ExitCode == 0;
    }

    public void Dispose()
    {
        Processes.End(_server);
        _server.Dispose();
        _folder.Delete(recursive: true);
    }
}

/// <summary>Ending the helper programs the tests start, as a session ends them: asked first, so they clean up after themselves.</summary>
internal static class Processes
{
    /// <summary>SIGTERM, then SIGKILL if the program is still there after a few seconds.</summary>
    public static void End(Process process)
    {
        if (process.HasExited) return;
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])!) kill.WaitForExit();
        if (process.WaitForExit(5000)) return;
        process.Kill();
        process.WaitForExit(5000);
    }
}
