using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Windstack.Platform.Services;

/// <summary>
/// Appends every line, stamped, to a log file in the data folder. Several copies of the game may
/// write the same file: on Linux it is opened for appending by the system (each line one write at
/// the file's current end), so their lines interleave whole instead of overwriting each other.
/// Nothing is buffered, so a full disk costs the line being written and closing never throws.
/// </summary>
public sealed partial class FileLogSink : ILogSink, IDisposable
{
    private readonly SafeFileHandle? _handle;
    private readonly FileStream? _stream;
    private readonly string _path;

    public FileLogSink(string path)
    {
        _path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (OperatingSystem.IsLinux())
        {
            var fd = open(path, OpenWriteOnly | OpenCreate | OpenAppend | OpenNonBlocking | OpenCloseOnExec, 420 /* 0644 */);
            if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
            _handle = new SafeFileHandle(fd, ownsHandle: true);
        }
        else _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
    }

    public void Write(bool error, string line) => Append(error ? "ERROR" : "INFO ", line);

    public void WriteDebug(string line) => Append("DEBUG", line);

    private void Append(string kind, string line)
    {
        var bytes = Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {kind} {line}\n");
        if (_stream != null)
        {
            _stream.Write(bytes);
            _stream.Flush();
            return;
        }
        WriteAll(bytes);
    }

    private unsafe void WriteAll(byte[] bytes)
    {
        fixed (byte* start = bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = write(_handle!, start + done, bytes.Length - done);
                if (n < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == InterruptedCall) continue;
                    throw Failure(_path, errno);
                }
                done += (int)n;
            }
        }
    }

    public void Dispose()
    {
        _handle?.Dispose();
        try { _stream?.Dispose(); }
        catch (IOException) { /* what was left unwritten is lost either way */ }
    }

    private static IOException Failure(string path, int errno) =>
        new($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");

    // Linux's numbers for these flags and this error.
    private const int OpenWriteOnly = 0x1;
    private const int OpenCreate = 0x40;
    private const int OpenAppend = 0x400;
    // A pipe put in the log's place would otherwise hold the start-up until something reads it.
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int InterruptedCall = 4;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint write(SafeFileHandle fd, byte* buffer, nint count);
}
