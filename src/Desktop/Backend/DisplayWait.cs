using System.Runtime.InteropServices;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Sleeps until the display has news for the window or the time is up. On Linux the wait
/// blocks on the window's connections to the display (the sockets that opened with the
/// window), so a still table sleeps right through until the player does something; elsewhere,
/// or when no such socket is found, it sleeps in short slices and looks in between.
/// </summary>
internal sealed partial class DisplayWait
{
    private const short PollIn = 1;
    private const double Slice = 0.008;
    private readonly PollFd[] _fds;

    private DisplayWait(PollFd[] fds) => _fds = fds;

    /// <summary>The sockets open now, before the window opens.</summary>
    public static HashSet<(int, string)> Sockets()
    {
        var sockets = new HashSet<(int, string)>();
        if (!OperatingSystem.IsLinux()) return sockets;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (!int.TryParse(Path.GetFileName(entry), out var fd)) continue;
                if (new FileInfo(entry).LinkTarget is { } target && target.StartsWith("socket:", StringComparison.Ordinal))
                    sockets.Add((fd, target));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a look at the sockets the wait sleeps in slices: slower to wake, never wrong.
        }
        return sockets;
    }

    /// <summary>The wait on the sockets that opened since <paramref name="before"/> was taken.</summary>
    public static DisplayWait Since(HashSet<(int, string)> before)
    {
        var opened = Sockets().Where(s => !before.Contains(s)).Select(s => new PollFd { Fd = s.Item1, Events = PollIn });
        return new DisplayWait(opened.ToArray());
    }

    /// <summary>Sleeps at most the seconds given; returns early when the display may have input.</summary>
    public void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        if (_fds.Length == 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, Slice)));
            return;
        }
        for (var i = 0; i < _fds.Length; i++) _fds[i].Revents = 0;
        // To the microsecond: a wait rounded up to whole milliseconds makes every frame late.
        var whole = Math.Floor(seconds);
        var timeout = new TimeSpec { Seconds = (long)whole, Nanoseconds = (long)((seconds - whole) * 1e9) };
        if (ppoll(_fds, (nuint)_fds.Length, in timeout, 0) < 0)
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, Slice)));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ppoll([In, Out] PollFd[] fds, nuint count, in TimeSpec timeout, nint signals);
}
