namespace Windstack.Platform.Services;

/// <summary>What was found at the path of one of the player's files.</summary>
public enum DataFileState
{
    /// <summary>Nothing there yet.</summary>
    Missing,

    /// <summary>A plain file, read whole: <see cref="DataFileRead.Bytes"/>.</summary>
    Read,

    /// <summary>A folder stands where the file should be; it is never moved.</summary>
    Folder,

    /// <summary>Something that cannot be read sensibly: <see cref="DataFileRead.Problem"/> says what.</summary>
    Unusable,
}

public sealed record DataFileRead(DataFileState State, byte[] Bytes, string? Problem)
{
    public static DataFileRead Missing { get; } = new(DataFileState.Missing, [], null);

    public static DataFileRead Bad(string problem) => new(DataFileState.Unusable, [], problem);
}

/// <summary>
/// Reading the player's files (preferences, the game in progress, the statistics) the one careful
/// way: only plain files, never more than a bound, so that a pipe, a device or a huge file can
/// neither hang the start nor fill the memory; and setting aside a file that cannot be used.
/// </summary>
public static class DataFile
{
    /// <summary>The most any of these files is read of: they hold a few kilobytes, not megabytes.</summary>
    public const int MostBytes = 1 << 20;

    public static DataFileRead Read(string path, int most = MostBytes)
    {
        try
        {
            if (Directory.Exists(path)) return new DataFileRead(DataFileState.Folder, [], null);
            var info = new FileInfo(path);
            if (info.LinkTarget == null && !info.Exists) return DataFileRead.Missing;
            var target = info.LinkTarget == null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
            if (target is not { Exists: true }) return DataFileRead.Bad("its link leads to no file");
            // A pipe, a device or a file of the system has no length of its own; opening a pipe would wait for ever.
            if (target.Length == 0) return DataFileRead.Bad("it is empty, or not a plain file");
            if (target.Length > most) return DataFileRead.Bad($"it is larger than {most / 1024} KB");
            var bytes = ReadAtMost(path, most + 1);
            if (bytes.Length > most) return DataFileRead.Bad($"it is larger than {most / 1024} KB");
            return new DataFileRead(DataFileState.Read, bytes, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return DataFileRead.Bad(e.Message);
        }
    }

    /// <summary>
    /// Moves the file out of the way beside itself as "name.damaged-time" for the player to look
    /// at, and gives that path; null when it cannot be moved, with <paramref name="why"/> saying why.
    /// </summary>
    public static string? SetAside(string path, out string why)
    {
        var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
        try
        {
            File.Move(path, aside, overwrite: true);
            why = "";
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    private static byte[] ReadAtMost(string path, int most)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[most];
        var length = 0;
        int n;
        while (length < most && (n = stream.Read(buffer, length, most - length)) > 0) length += n;
        return buffer[..length];
    }
}
