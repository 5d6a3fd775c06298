namespace Windstack.Platform.Services;

/// <summary>The game's log: debug, ordinary and error lines, to every attached sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    // The preferences are written on a thread of their own, and may have something to say.
    private readonly Lock _gate = new();

    public void Attach(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Detail for whoever reads the log file; the terminal is spared it.</summary>
    public void Debug(string line)
    {
        lock (_gate) WriteLocked(null, line);
    }

    public void Info(string line) => Write(false, line);

    public void Error(string line) => Write(true, line);

    /// <summary>A fault that was caught so the game could go on: one error line that says what failed and how.</summary>
    public void Caught(string what, Exception e) => Error($"{what} failed and the game goes on: {e.GetType().Name}: {e.Message}");

    private void Write(bool error, string line)
    {
        lock (_gate) WriteLocked(error, line);
    }

    /// <summary>A line of each kind: an error, an ordinary line, or (null) a debug line.</summary>
    private void WriteLocked(bool? error, string line)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                if (error is { } e) sink.Write(e, line);
                else sink.WriteDebug(line);
            }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
    }
}
