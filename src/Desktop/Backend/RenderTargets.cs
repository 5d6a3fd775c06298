using Raylib_cs;

namespace Windstack.Desktop.Backend;

/// <summary>Textures drawn into by us.</summary>
internal static class RenderTargets
{
    /// <summary>A size of at least 1 × 1 whose longer side is at most <paramref name="longestSide"/>, the shape kept.</summary>
    public static (int Width, int Height) Capped(int width, int height, int longestSide)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var longest = Math.Max(width, height);
        if (longest <= longestSide) return (width, height);
        var scale = longestSide / (double)longest;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>
    /// A texture to draw into with no depth buffer: for pictures copied or blurred from others,
    /// which never sort anything by depth (raylib's own render textures always carry one).
    /// </summary>
    public static unsafe RenderTexture2D ColourOnly(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }
}
