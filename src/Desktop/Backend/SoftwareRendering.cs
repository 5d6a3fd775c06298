using System.Globalization;
using System.Runtime.InteropServices;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Mesa's software renderer (llvmpipe) starts a drawing thread per core. The game's frames are
/// small changes, and each one wakes every thread: on 15 cores a quarter of the processor time of
/// automatic play went to waking and parking them, and four threads draw a moving frame in the
/// same time for about a quarter less processor time (see bench/README.md). A count the player set is
/// kept; a hardware driver never reads it.
/// </summary>
public static partial class SoftwareRendering
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The drawing threads the game asks for, fewer on a machine with fewer cores.</summary>
    public const int Threads = 4;

    /// <summary>The count to set, or null to leave the one already there.</summary>
    private static string? ThreadsFor(string? current, int cores) =>
        string.IsNullOrEmpty(current) ? Math.Clamp(cores, 1, Threads).ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Sets the count for the driver to read when it loads. It must run before any other thread
    /// of ours could read the environment: the C library's environment is not safe to change beside readers.
    /// </summary>
    internal static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (ThreadsFor(Environment.GetEnvironmentVariable(Variable), Environment.ProcessorCount) is not { } count) return;
        // .NET keeps its own copy of the environment: the driver reads the C library's.
        try { setenv(Variable, count, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the driver takes its own count: slower to wake, never wrong.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
