using System.Runtime.InteropServices;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Writes pixels into one of a texture's smaller copies (mipmap levels), which raylib cannot:
/// it updates only the first. Made on the processor and written here, a picture's mipmaps cost
/// a fraction of what the driver's own making of them costs under software OpenGL.
/// </summary>
public static unsafe class TextureLevels
{
    private const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    private static readonly delegate* unmanaged<uint, uint, int*, void> TexParameteriv;

    static TextureLevels()
    {
        // Both are OpenGL 1.1, which the system's OpenGL library exports by name everywhere.
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out var sub))
        {
            BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)sub;
        }
        if (NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameter))
            TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)parameter;
    }

    /// <summary>Whether levels can be written here; when not, the driver makes them.</summary>
    public static bool Available => TexSubImage2D != null;

    /// <summary>Writes an RGBA block at (x, y) of a level of the texture.</summary>
    public static void Put(uint texture, int level, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        BindTexture(Texture2D, texture);
        fixed (byte* pixels = rgba) TexSubImage2D(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, pixels);
        BindTexture(Texture2D, 0);
    }

    /// <summary>Whether a one-channel texture can be read as white with that channel for its alpha.</summary>
    public static bool CanShowAsAlpha => BindTexture != null && TexParameteriv != null;

    /// <summary>Reads the texture's one channel as the alpha of white: (1, 1, 1, red).</summary>
    public static void ShowAsAlpha(uint texture)
    {
        int* swizzle = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, texture);
        TexParameteriv(Texture2D, SwizzleRgba, swizzle);
        BindTexture(Texture2D, 0);
    }

    /// <summary>
    /// The picture at half its size (each pixel the mean of four; an odd last row or column is
    /// repeated), as the driver makes a mipmap level.
    /// </summary>
    public static (int Width, int Height) Halve(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> half)
    {
        var w = Math.Max(1, width / 2);
        var h = Math.Max(1, height / 2);
        for (var y = 0; y < h; y++)
        {
            var r0 = Math.Min(2 * y, height - 1) * width * 4;
            var r1 = Math.Min(2 * y + 1, height - 1) * width * 4;
            for (var x = 0; x < w; x++)
            {
                var c0 = Math.Min(2 * x, width - 1) * 4;
                var c1 = Math.Min(2 * x + 1, width - 1) * 4;
                var o = (y * w + x) * 4;
                for (var k = 0; k < 4; k++)
                    half[o + k] = (byte)((rgba[r0 + c0 + k] + rgba[r0 + c1 + k] + rgba[r1 + c0 + k] + rgba[r1 + c1 + k] + 2) / 4);
            }
        }
        return (w, h);
    }
}
