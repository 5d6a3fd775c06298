using System.Runtime.InteropServices;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Checks, before raylib tries, that the X display can be reached and draws with OpenGL: raylib
/// 5.5 goes on after a failed start and crashes, so a bad display must be caught first.
/// </summary>
internal static partial class X11Probe
{
    /// <summary>Why no window can open on the display, or null when it can.</summary>
    public static string? Problem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return "Windstack could not open its window: the X11 library (libX11.so.6) is not installed.";
        }
        if (display == 0)
            return string.IsNullOrEmpty(name)
                ? "Windstack could not open its window: no X display is set (DISPLAY); under Wayland it needs XWayland."
                : $"Windstack could not open its window: display {name} cannot be reached.";
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0)
                return $"Windstack could not open its window: display {name} has no OpenGL (GLX).";
        }
        catch (DllNotFoundException)
        {
            return "Windstack could not open its window: the OpenGL library (libGL.so.1) is not installed.";
        }
        finally
        {
            XCloseDisplay(display);
        }
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
