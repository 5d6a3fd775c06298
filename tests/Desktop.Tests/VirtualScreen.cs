using System.Diagnostics;

namespace Windstack.Desktop.Tests;

/// <summary>A private Xvfb display, and the X tools that drive and photograph it.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display, int width, int height)
    {
        _server = server;
        Display = display;
        Width = width;
        Height = height;
    }

    public string Display { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Starts Xvfb on a display number it picks itself among the free ones.</summary>
    public static VirtualScreen Start(int width, int height)
    {
        var missing = Tools.FirstMissing();
        Assert.True(missing == null, $"{missing} is not installed: the window test cannot get a display (apt-get install xvfb xdotool imagemagick).");
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        var number = line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out var n) ? n : -1;
        if (number < 0) server.Kill();
        Assert.True(number >= 0, "Xvfb did not report a display.");
        return new VirtualScreen(server, ":" + number, width, height);
    }

    /// <summary>Runs an X tool on this display; its standard output, or a failed test.</summary>
    public string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), $"{tool} {string.Join(' ', args)} did not finish.");
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>The first window with exactly this title, waiting for it to appear.</summary>
    public string? WaitForWindow(string title, TimeSpan timeout, GameProcess game)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "search", "--name", $"^{title}$" }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = Display;
            using var p = Process.Start(start)!;
            var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            p.WaitForExit();
            if (id != null) return id;
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>A press and release of the left button at a point of the window, held like a person's.</summary>
    public void Click(string window, int x, int y)
    {
        Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(100);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        Run("xdotool", "mouseup", "1");
    }

    public void MoveTo(string window, int x, int y) => Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());

    /// <summary>The whole screen, saved as a PNG and read back as pixels.</summary>
    public Picture Photograph(string file)
    {
        Run("import", "-window", "root", file);
        var raw = file + ".rgb";
        Run("convert", file, "-depth", "8", "rgb:" + raw);
        var bytes = File.ReadAllBytes(raw);
        File.Delete(raw);
        Assert.Equal(Width * Height * 3, bytes.Length);
        return new Picture(Width, Height, bytes, file);
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}

/// <summary>A screenshot's pixels, top row first, three bytes each.</summary>
internal sealed class Picture(int width, int height, byte[] rgb, string file)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public string File { get; } = file;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < rgb.Length; i += 3) seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }
}
