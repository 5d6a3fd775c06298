using System.Runtime.InteropServices;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Mesa's software renderer (llvmpipe) starts a drawing thread per core unless told otherwise.
/// The game asks it to draw on the game's own thread instead: its frames are small changes, and
/// waking the drawing threads cost more than they drew (automatic play took about half the
/// processor time with none as with four). With threads the driver also keeps several drawings
/// in flight, and each keeps the textures it drew into until the driver next takes it up, which
/// an idle menu never does: the title's band (5 MB) stayed for as long as the menu was open. A
/// count the player set is kept; a hardware driver never reads it (see bench/README.md).
/// </summary>
public static partial class SoftwareRendering
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The drawing threads the game asks for: none besides its own.</summary>
    public const int Threads = 0;

    /// <summary>
    /// Sets the count for the driver to read when it loads. It must run before any other thread
    /// of ours could read the environment: the C library's environment is not safe to change beside readers.
    /// </summary>
    internal static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        // .NET keeps its own copy of the environment: the driver reads the C library's.
        try { setenv(Variable, "0", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the driver takes its own count: slower to wake, never wrong.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
