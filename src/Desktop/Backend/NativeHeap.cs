using System.Runtime.InteropServices;

namespace Windstack.Desktop.Backend;

/// <summary>
/// The C library's heap, which the OpenGL driver's textures and buffers live in. glibc keeps
/// what is freed in the middle of its heap for later; a trim hands those pages back at once.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Gives the pages the heap holds free back to the system; where the C library has no such call, nothing.</summary>
    public static void Trim()
    {
        if (_missing) return;
        try { _ = malloc_trim(0); }
        catch (EntryPointNotFoundException) { _missing = true; }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
