using System.Text.Json;
using Windstack.Platform.Services;

namespace Assets.Scripts;

/// <summary>
/// The one file that keeps the game in progress. Writes go to a worker thread (a write still
/// waiting is replaced by a newer one, never queued) and replace the file whole; a damaged file is
/// set aside with one log line, and the game starts without it.
/// </summary>
public sealed class GameSaveFile
{
    public const string FileName = "game.json";

    private const int MostBytes = 1 << 20;

    private readonly Log _log;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _idle = new(true);
    // What the worker is to do next: a text to write, or null to delete the file; none while _due is false.
    private string? _pending;
    private bool _due;
    private bool _writing;
    private bool _failing;

    public GameSaveFile(string path, Log log)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    /// <summary>The game kept in the file, or null when there is none or it cannot be played on.</summary>
    public SavedGame? Load()
    {
        string? problem;
        SavedGame? game = null;
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists) return null;
            if (info.Length > MostBytes) problem = $"it is larger than {MostBytes / 1024} KB";
            else
            {
                game = JsonSerializer.Deserialize<SavedGame>(File.ReadAllBytes(Path));
                problem = game == null ? "it holds no game" : game.Problem();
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
        _log.Error($"The saved game {Path} cannot be resumed ({problem}); set aside as {aside}, the game starts without it.");
        return null;
    }

    public void Save(SavedGame game) => Hand(JsonSerializer.Serialize(game));

    /// <summary>The game has ended or been replaced: nothing is left to resume.</summary>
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
