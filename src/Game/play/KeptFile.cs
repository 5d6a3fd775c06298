using System.Text.Json;
using Windstack.Platform.Services;

namespace Assets.Scripts;

/// <summary>
/// A file of the player's that holds one thing as JSON (the game in progress, the statistics).
/// Writes go to a worker thread (a write still waiting is replaced by a newer one, never queued)
/// and replace the file whole; a damaged file is set aside with one log line, and the game goes
/// on without it.
/// </summary>
public class KeptFile<T> where T : class
{
    private const int MostBytes = 1 << 20;

    private readonly string _what;
    private readonly Func<T, string?> _problem;

    private readonly Log _log;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _idle = new(true);
    // What the worker is to do next: a text to write, or null to delete the file; none while _due is false.
    private string? _pending;
    private bool _due;
    private bool _writing;
    private bool _failing;

    /// <param name="what">What the file holds, for the log: "saved game", "statistics".</param>
    /// <param name="problem">What is wrong with what was read, or null when it can be used.</param>
    public KeptFile(string path, string what, Func<T, string?> problem, Log log)
    {
        Path = path;
        _what = what;
        _problem = problem;
        _log = log;
    }

    public string Path { get; }

    /// <summary>What the file holds, or null when there is none or it cannot be used.</summary>
    public T? Load()
    {
        string? problem;
        T? game = null;
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists) return null;
            if (info.Length > MostBytes) problem = $"it is larger than {MostBytes / 1024} KB";
            else
            {
                game = JsonSerializer.Deserialize<T>(File.ReadAllBytes(Path));
                problem = game == null ? "it is empty" : _problem(game);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem == null) return game;
        var aside = Path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
        try
        {
            File.Move(Path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"(it could not be moved: {e.Message})";
        }
        _log.Error($"The {_what} file {Path} cannot be used ({problem}); set aside as {aside}, the game goes on without it.");
        return null;
    }

    public void Save(T value) => Hand(JsonSerializer.Serialize(value));

    /// <summary>Nothing is to be kept any more (a game that ended).</summary>
    public void Delete() => Hand(null);

    /// <summary>Waits until the last write or delete is on the disk.</summary>
    public void Flush() => _idle.Wait();

    private void Hand(string? text)
    {
        lock (_gate)
        {
            _pending = text;
            _due = true;
            if (_writing) return;
            _writing = true;
            _idle.Reset();
        }
        Task.Run(Work);
    }

    private void Work()
    {
        while (true)
        {
            string? text;
            lock (_gate)
            {
                if (!_due)
                {
                    _writing = false;
                    _idle.Set();
                    return;
                }
                text = _pending;
                _due = false;
            }
            try
            {
                if (text == null) File.Delete(Path);
                else AtomicFile.Replace(Path, text);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failing) _log.Error($"Could not keep the game in {Path} ({e.Message}).");
                _failing = true;
            }
        }
    }
}
