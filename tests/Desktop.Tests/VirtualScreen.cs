using System.Diagnostics;
using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>A private Xvfb display, with or without a window manager, and the X tools that drive and photograph it.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly Process? _manager;
    private readonly DirectoryInfo? _managerHome;

    private VirtualScreen(Process server, string display, int width, int height, Process? manager, DirectoryInfo? managerHome)
    {
        _server = server;
        _manager = manager;
        _managerHome = managerHome;
        Display = display;
        Width = width;
        Height = height;
    }

    public string Display { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Starts Xvfb on a display number it picks itself among the free ones; with a window manager,
    /// Debian's openbox runs on it as on a desktop (frames, title bars, windows fitted to the screen)
    /// before this returns.
    /// </summary>
    public static VirtualScreen Start(int width, int height, bool windowManager = false)
    {
        var missing = Tools.FirstMissing();
        Assert.True(missing == null, $"{missing} is not installed: the window test cannot get a display (apt-get install xvfb x11-utils xdotool imagemagick openbox pulseaudio pulseaudio-utils).");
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
        var screen = new VirtualScreen(server, ":" + number, width, height, null, null);
        if (!windowManager) return screen;
        try
        {
            return screen.WithManager();
        }
        catch
        {
            screen.Dispose();
            throw;
        }
    }

    /// <summary>The same screen with openbox managing it, once openbox says it does; its files go to a folder of its own.</summary>
    private VirtualScreen WithManager()
    {
        var home = Directory.CreateTempSubdirectory("windstack-openbox-");
        var start = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" })
            start.Environment[name] = home.FullName;
        var manager = Process.Start(start)!;
        manager.OutputDataReceived += (_, _) => { };
        manager.ErrorDataReceived += (_, _) => { };
        manager.BeginOutputReadLine();
        manager.BeginErrorReadLine();
        var managed = new VirtualScreen(_server, Display, Width, Height, manager, home);
        // A window manager announces itself on the root window; a window mapped before that is not managed.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id") && DateTime.UtcNow < until && !manager.HasExited)
            Thread.Sleep(50);
        Assert.True(!manager.HasExited && Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id"), "openbox did not take the screen.");
        return managed;
    }

    /// <summary>Whether a window manager runs on the screen.</summary>
    public bool Managed => _manager != null;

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

    /// <summary>A press and release of the left button at a point of the window, held as long as a person's click.</summary>
    public void Click(string window, int x, int y)
    {
        MoveTo(window, x, y);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>A click with no hold at all: press and release reach the window together, as a touchpad tap's do.</summary>
    public void QuickClick(string window, int x, int y)
    {
        MoveTo(window, x, y);
        Run("xdotool", "click", "1");
    }

    public void MoveTo(string window, int x, int y) => Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());

    /// <summary>A key pressed and let go a tenth of a second later, as a person taps it.</summary>
    public void Tap(string key)
    {
        Run("xdotool", "keydown", key);
        Thread.Sleep(100);
        Run("xdotool", "keyup", key);
    }

    /// <summary>A key tapped with no hold at all: press and release reach the window together, as from an automation tool.</summary>
    public void QuickTap(string key) => Run("xdotool", "key", key);

    /// <summary>The window's drawing area, saved as a PNG and read back as pixels.</summary>
    public Picture Photograph(string window, string file)
    {
        Run("import", "-window", window, file);
        return Read(file);
    }

    /// <summary>
    /// Pictures of the window taken one after another, as fast as the screen gives them (a few
    /// hundredths of a second each), from just before the act until the seconds after it are up:
    /// an answer that lasts less than half a second is caught even on a busy machine.
    /// </summary>
    public IReadOnlyList<Picture> PhotographWhile(string window, string stem, Action act, double seconds)
    {
        var files = new List<string>();
        var until = long.MaxValue;
        Exception? failed = null;
        var capture = new Thread(() =>
        {
            try
            {
                while (DateTime.UtcNow.Ticks < Interlocked.Read(ref until) || files.Count == 0)
                {
                    var file = $"{stem}-{files.Count + 1}.xwd";
                    Run("xwd", "-id", window, "-silent", "-out", file);
                    lock (files) files.Add(file);
                }
            }
            catch (Exception e) { failed = e; }
        });
        capture.Start();
        try { act(); }
        finally
        {
            Interlocked.Exchange(ref until, DateTime.UtcNow.AddSeconds(seconds).Ticks);
            capture.Join();
        }
        if (failed != null) throw new InvalidOperationException("The pictures could not be taken.", failed);
        return files.Select(f =>
        {
            var png = Path.ChangeExtension(f, ".png");
            Run("convert", f, png);
            File.Delete(f);
            return Read(png);
        }).ToList();
    }

    /// <summary>The picture's own size and pixels, read through a binary PPM (a short text header, where # starts a comment, then the pixels).</summary>
    private Picture Read(string file)
    {
        var raw = file + ".ppm";
        Run("convert", file, "-depth", "8", "ppm:" + raw);
        var bytes = File.ReadAllBytes(raw);
        File.Delete(raw);
        var fields = new List<int>();
        var at = 2;
        while (fields.Count < 3)
        {
            while (char.IsWhiteSpace((char)bytes[at])) at++;
            if (bytes[at] == '#')
            {
                while (bytes[at] != '\n') at++;
                continue;
            }
            var from = at;
            while (!char.IsWhiteSpace((char)bytes[at])) at++;
            fields.Add(int.Parse(System.Text.Encoding.ASCII.GetString(bytes, from, at - from)));
        }
        var (width, height) = (fields[0], fields[1]);
        var pixels = bytes.AsSpan(at + 1).ToArray();
        Assert.True(bytes[0] == 'P' && bytes[1] == '6' && fields[2] == 255 && pixels.Length == width * height * 3, $"{file} is not a picture of the window.");
        return new Picture(width, height, pixels, file);
    }

    /// <summary>The window's place and size on the screen, without its frame: X, Y, width, height.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var info = Run("xwininfo", "-id", window);
        int Field(string name) => int.Parse(info.Split('\n').Single(l => l.Trim().StartsWith(name + ":")).Split(':')[1].Trim());
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    public void Dispose()
    {
        if (_manager != null)
        {
            Processes.End(_manager);
            _manager.Dispose();
            _managerHome!.Delete(recursive: true);
        }
        // Asked to end, Xvfb takes its lock file and socket away; killed, it leaves them behind.
        Processes.End(_server);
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

    public (int R, int G, int B) this[Vector2 point] => this[(int)point.X, (int)point.Y];

    /// <summary>The average colour of the pixels inside the rectangle.</summary>
    public (double R, double G, double B) Mean(RectF area)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        foreach (var (x, y) in Pixels(area))
        {
            var p = this[x, y];
            r += p.R;
            g += p.G;
            b += p.B;
            n++;
        }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>The share of the rectangle's pixels that are of a kind.</summary>
    public double Share(RectF area, Func<(int R, int G, int B), bool> kind)
    {
        var all = Pixels(area).ToArray();
        return all.Length == 0 ? 0 : all.Count(p => kind(this[p.X, p.Y])) / (double)all.Length;
    }

    /// <summary>How sharp the rectangle is: the mean colour step from a pixel to its right and lower neighbours.</summary>
    public double Sharpness(RectF area)
    {
        double sum = 0;
        var n = 0;
        foreach (var (x, y) in Pixels(area))
        {
            if (x + 1 >= Width || y + 1 >= Height) continue;
            var p = this[x, y];
            var right = this[x + 1, y];
            var below = this[x, y + 1];
            sum += Math.Abs(p.R - right.R) + Math.Abs(p.G - right.G) + Math.Abs(p.B - right.B)
                   + Math.Abs(p.R - below.R) + Math.Abs(p.G - below.G) + Math.Abs(p.B - below.B);
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>How many pixels of the rectangle differ from the other picture's.</summary>
    public int Differences(Picture other, RectF area) => Pixels(area).Count(p => this[p.X, p.Y] != other[p.X, p.Y]);

    private IEnumerable<(int X, int Y)> Pixels(RectF area)
    {
        var x0 = Math.Max(0, (int)MathF.Ceiling(area.X));
        var y0 = Math.Max(0, (int)MathF.Ceiling(area.Y));
        var x1 = Math.Min(Width, (int)MathF.Floor(area.X + area.Width));
        var y1 = Math.Min(Height, (int)MathF.Floor(area.Y + area.Height));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                yield return (x, y);
    }
}
