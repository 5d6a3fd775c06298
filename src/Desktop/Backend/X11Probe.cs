using System.Runtime.InteropServices;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Checks, before raylib tries, that the X display can be reached and draws with OpenGL: raylib
/// 5.5 goes on after a failed start and crashes, so a bad display must be caught first. A display
/// that passes is held open until the window is open: the OpenGL driver the check loaded then
/// stays loaded for raylib, which would otherwise load it a second time (most of the check's cost).
/// </summary>
internal sealed partial class X11Probe : IDisposable
{
    private nint _display;

    private X11Probe(string? problem) => Problem = problem;

    /// <summary>Why no window can open on the display, or null when it can.</summary>
    public string? Problem { get; }

    public static X11Probe Check()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return new X11Probe("Windstack could not open its window: the X11 library (libX11.so.6) is not installed.");
        }
        if (display == 0)
            return new X11Probe(string.IsNullOrEmpty(name)
                ? "Windstack could not open its window: no X display is set (DISPLAY); under Wayland it needs XWayland."
                : $"Windstack could not open its window: display {name} cannot be reached.");
        var problem = Find(display, name);
        if (problem != null)
        {
            XCloseDisplay(display);
            return new X11Probe(problem);
        }
        return new X11Probe(null) { _display = display };
    }

    /// <summary>Closes the display the check held; the window has its own by now.</summary>
    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    private static string? Find(nint display, string? name)
    {
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0)
                return $"Windstack could not open its window: display {name} has no OpenGL (GLX).";
            // raylib asks for this context and crashes when it cannot have it.
            if (!OffersCoreContext(display))
                return $"Windstack could not open its window: it needs OpenGL 3.3 (core profile), and display {name} offers only an older OpenGL.";
        }
        catch (DllNotFoundException)
        {
            return "Windstack could not open its window: the OpenGL library (libGL.so.1) is not installed.";
        }
        return null;
    }

    /// <summary>Whether an OpenGL 3.3 core context can be made on the display's default screen (made and thrown away).</summary>
    private static unsafe bool OffersCoreContext(nint display)
    {
        var create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)GetProc("glXCreateContextAttribsARB");
        if (create == null) return false;
        int* frameAttributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
        var configs = glXChooseFBConfig(display, XDefaultScreen(display), frameAttributes, out var count);
        if (configs == 0 || count == 0) return false;
        int* contextAttributes = stackalloc int[] { GlxMajorVersion, 3, GlxMinorVersion, 3, GlxProfileMask, GlxCoreProfileBit, 0 };
        // A refused context comes as an X error, which by default ends the program: listen to it instead.
        _xErrors = 0;
        var previous = XSetErrorHandler(&CountXError);
        nint context;
        try
        {
            context = create(display, *(nint*)configs, 0, 1, contextAttributes);
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
            XFree(configs);
        }
        if (context == 0) return false;
        glXDestroyContext(display, context);
        return _xErrors == 0;
    }

    private static unsafe void* GetProc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    private static int _xErrors;

    [UnmanagedCallersOnly]
    private static int CountXError(nint display, nint error)
    {
        _xErrors++;
        return 0;
    }

    private const int GlxDoubleBuffer = 5;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;
    private const int GlxMajorVersion = 0x2091;
    private const int GlxMinorVersion = 0x2092;
    private const int GlxProfileMask = 0x9126;
    private const int GlxCoreProfileBit = 1;

    [LibraryImport("libX11.so.6")]
    private static unsafe partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial nint glXChooseFBConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void* glXGetProcAddressARB(byte* name);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(nint display, nint context);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
