using System.Runtime.InteropServices;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Puts one rectangle of the back buffer on screen without a swap (GLX_MESA_copy_sub_buffer).
/// On a software-rendered display a whole frame is tens of milliseconds of processor time while
/// a clock's digits are a few thousand pixels; and since nothing is swapped, the back buffer
/// keeps the whole picture, so the next change again needs only its own rectangle drawn.
/// </summary>
internal sealed unsafe partial class GlxSubBuffer
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;
    private readonly nint _display;
    private readonly nint _drawable;

    private GlxSubBuffer(delegate* unmanaged<nint, nint, int, int, int, int, void> copy, nint display, nint drawable)
    {
        _copy = copy;
        _display = display;
        _drawable = drawable;
    }

    /// <summary>The copy for the window whose context is current, or null and the reason it cannot be had.</summary>
    public static GlxSubBuffer? ForCurrentWindow(out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "there is no GLX here";
            return null;
        }
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0)
            {
                why = "the window has no current GLX context";
                return null;
            }
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains(Extension))
            {
                why = $"the display does not offer {Extension}";
                return null;
            }
            var name = System.Text.Encoding.ASCII.GetBytes("glXCopySubBufferMESA\0");
            void* copy;
            fixed (byte* p = name) copy = glXGetProcAddressARB(p);
            if (copy == null)
            {
                why = "glXCopySubBufferMESA was not found";
                return null;
            }
            why = "";
            return new GlxSubBuffer((delegate* unmanaged<nint, nint, int, int, int, int, void>)copy, display, drawable);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Copies the rectangle, given from the top left of a window of the given height, to the screen.</summary>
    public void Copy(int x, int y, int width, int height, int windowHeight)
    {
        // GLX counts rows from the bottom.
        _copy(_display, _drawable, x, windowHeight - (y + height), width, height);
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial void* glXGetProcAddressARB(byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}
