namespace Windstack.Platform.Services;

/// <summary>The game's log: ordinary and error lines, to every attached sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly List<string> _recent = new();

    /// <summary>The last lines written, newest last (kept short; tests and the console read it).</summary>
    public IReadOnlyList<string> Recent => _recent;

    public void Attach(ILogSink sink) => _sinks.Add(sink);

    public void Info(string line) => Write(false, line);

    public void Error(string line) => Write(true, line);

    private void Write(bool error, string line)
    {
        if (_recent.Count == 500) _recent.RemoveAt(0);
        _recent.Add((error ? "E " : "I ") + line);
        foreach (var sink in _sinks)
        {
            try { sink.Write(error, line); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
    }
}

public interface ILogSink
{
    void Write(bool error, string line);
}

/// <summary>Ordinary lines to standard output, errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(bool error, string line)
    {
        if (error) Console.Error.WriteLine("error: " + line);
        else Console.Out.WriteLine(line);
    }
}

/// <summary>Appends every line, stamped, to a log file in the data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(bool error, string line) =>
        _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(error ? "ERROR" : "INFO ")} {line}");

    public void Dispose() => _writer.Dispose();
}
