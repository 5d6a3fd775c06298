using Windstack.Platform.Services;

namespace Windstack.Platform.Headless;

/// <summary>Keeps every line written to a log, marked "D ", "I " or "E ", so tests can read what the game said.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<string> _lines = new();
    // The preferences write on a thread of their own, and may have something to say.
    private readonly Lock _gate = new();

    /// <summary>The lines so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Write(bool error, string line)
    {
        lock (_gate) _lines.Add((error ? "E " : "I ") + line);
    }

    public void WriteDebug(string line)
    {
        lock (_gate) _lines.Add("D " + line);
    }

    /// <summary>A new log that writes here.</summary>
    public Log NewLog()
    {
        var log = new Log();
        log.Attach(this);
        return log;
    }
}
