using System.Buffers.Binary;

namespace Windstack.Platform.Scene;

/// <summary>
/// Resources read from the asset folder without decoding them: an image's size comes from its
/// PNG header. The headless host uses it; the window loads textures on top of it.
/// </summary>
public class FileResources(string? root) : IResources
{
    public string? Root { get; } = root;

    public virtual Image LoadImage(string path)
    {
        var file = ImageFile(path);
        var (w, h) = ReadPngSize(file);
        return new Image(path, w, h);
    }

    public virtual AudioClip? LoadClip(string path)
    {
        var file = ClipFile(path);
        return file == null ? null : new AudioClip(path, 0f);
    }

    /// <summary>The PNG behind a resource path, or an error that names the path.</summary>
    public string ImageFile(string path)
    {
        var file = Root == null ? null : Path.Combine(Root, path + ".png");
        if (file == null || !File.Exists(file))
            throw new FileNotFoundException($"Image resource '{path}' was not found ({file ?? "no asset folder"}).", file ?? path);
        return file;
    }

    /// <summary>The sound file behind a resource path (ogg or wav), or null.</summary>
    public string? ClipFile(string path)
    {
        if (Root == null) return null;
        foreach (var ext in new[] { ".ogg", ".wav" })
        {
            var file = Path.Combine(Root, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    public static (int Width, int Height) ReadPngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using (var fs = File.OpenRead(file))
        {
            if (fs.Read(head) < 24) throw new InvalidDataException($"'{file}' is not a PNG image.");
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature)) throw new InvalidDataException($"'{file}' is not a PNG image.");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..20]), BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
    }
}
