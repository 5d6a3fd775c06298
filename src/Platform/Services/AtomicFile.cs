using System.Text;

namespace Windstack.Platform.Services;

/// <summary>Files replaced whole, so that no reader ever sees half of one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes the text to a temporary file of this write's own in the same folder, puts it on the
    /// disk, and renames it over the file in one step. Several copies of the game writing at once
    /// each leave a whole file; the last rename wins. A failed write leaves no temporary file.
    /// </summary>
    public static void Replace(string path, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $"{Path.GetFileName(path)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to tidy */ }
            throw;
        }
    }
}
