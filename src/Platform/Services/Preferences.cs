using System.Text.Json;
using System.Text.Json.Serialization;

namespace Windstack.Platform.Services;

/// <summary>
/// Integers and texts stored by key. Reads and changes are in memory and immediate; the file is
/// written on a thread of its own, the newest state only, so the frame never waits for the disk.
/// Each write replaces the whole file in one step, so a crash or another copy of the game never
/// leaves half a file behind. A file that cannot be used starts the game on defaults; where no
/// file can be kept, the settings last for the run, and the log says so once.
/// </summary>
public sealed partial class Preferences : IDisposable
{
    /// <summary>The most the file is read of: the game stores a handful of keys, not megabytes.</summary>
    public const int MostBytes = DataFile.MostBytes;

    private readonly Log _log;
    private readonly Action<string, string> _replace;
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();
    private readonly Lock _gate = new();
    private readonly ManualResetEventSlim _idle = new(true);
    private string? _path;
    private Stored? _pending;
    private bool _writing;
    private bool _failing;

    /// <summary>Preferences kept only in memory (tests, or no data folder).</summary>
    public Preferences(Log log) : this(null, log) { }

    /// <param name="replace">Writes the whole file in place of the old one; <see cref="AtomicFile.Replace"/> unless a test slows the disk down.</param>
    public Preferences(string? path, Log log, Action<string, string>? replace = null)
    {
        _path = path;
        _log = log;
        _replace = replace ?? AtomicFile.Replace;
        if (path != null) Load(path);
    }

    /// <summary>False when the settings are kept for this run only.</summary>
    public bool Persistent => _path != null;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        _ints[key] = value;
        Save();
    }

    /// <summary>Waits until the last change is on the disk (or has failed and been told).</summary>
    public void Flush() => _idle.Wait();

    /// <summary>At the end of the run the last change is written before the program goes, if the disk allows it in a few seconds.</summary>
    public void Dispose()
    {
        if (!_idle.Wait(TimeSpan.FromSeconds(5)))
            _log.Error($"The preferences were still being written to {_path} when the game ended; the last change may be lost.");
    }

    private sealed class Stored
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Texts { get; set; } = new();
    }

    /// <summary>The file's JSON, read and written by code made at build time (indented for a player who opens it).</summary>
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;

    private void Load(string path)
    {
        var read = DataFile.Read(path, MostBytes);
        if (read.State == DataFileState.Folder)
        {
            KeepForTheRun($"{path} is a folder, not a preferences file");
            return;
        }
        var problem = read.State == DataFileState.Read ? Parse(read.Bytes) : read.Problem;
        if (problem == null) return;
        _ints.Clear();
        _texts.Clear();
        // Keep the damaged file for the player to look at; start from defaults.
        if (DataFile.SetAside(path, out var why) is not { } aside)
        {
            // Writing over it would go wrong in the same way; the file is left as it is.
            _path = null;
            _log.Error($"Preferences file {path} is damaged ({problem}) and cannot be set aside ({why}); it is left alone, "
                       + "and the game starts on its defaults and keeps the settings for this run only.");
            return;
        }
        _log.Error($"Preferences file {path} is damaged ({problem}); set aside as {aside}, using defaults.");
    }

    /// <summary>Reads the file's bytes into the maps: null when they could be used, else what is wrong with them.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            var stored = JsonSerializer.Deserialize(bytes, StoredJson.Default.Stored) ?? throw new JsonException("the file holds no preferences");
            foreach (var (k, v) in stored.Ints ?? new()) _ints[k] = v;
            foreach (var (k, v) in stored.Texts ?? new()) if (v != null) _texts[k] = v;
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private void KeepForTheRun(string why)
    {
        _path = null;
        _log.Error($"Preferences: {why}; the settings are kept for this run only.");
    }

    /// <summary>Hands the state to the writer; a write still waiting is replaced, not queued.</summary>
    private void Save()
    {
        if (_path == null) return;
        var state = new Stored { Ints = new(_ints), Texts = new(_texts) };
        lock (_gate)
        {
            _pending = state;
            if (_writing) return;
            _writing = true;
            _idle.Reset();
        }
        var path = _path;
        Task.Run(() => WriteAll(path));
    }

    private void WriteAll(string path)
    {
        while (true)
        {
            Stored state;
            lock (_gate)
            {
                if (_pending == null)
                {
                    _writing = false;
                    _idle.Set();
                    return;
                }
                state = _pending;
                _pending = null;
            }
            try
            {
                _replace(path, JsonSerializer.Serialize(state, StoredJson.Default.Stored));
                _failing = false;
            }
            catch (Exception e)
            {
                // Told once until a save works again; the writer itself must go on whatever happened.
                if (!_failing) _log.Error($"Could not save preferences to {path} ({e.Message}); the settings are kept for this run.");
                _failing = true;
            }
        }
    }
}
