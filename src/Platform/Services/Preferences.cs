using System.Text.Json;

namespace Windstack.Platform.Services;

/// <summary>
/// Integers and texts stored by key. Every change is written at once, through a temporary file
/// that replaces the old one, so a crash mid-write never leaves a half file behind.
/// </summary>
public sealed class Preferences
{
    private readonly string? _path;
    private readonly Log _log;
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();

    /// <summary>Preferences kept only in memory (tests, or a data folder that cannot be written).</summary>
    public Preferences(Log log) : this(null, log) { }

    public Preferences(string? path, Log log)
    {
        _path = path;
        _log = log;
        if (path != null) Load(path);
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _texts[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) Save();
    }

    private sealed class Stored
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Texts { get; set; } = new();
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path))
                         ?? throw new JsonException("the file holds no preferences");
            foreach (var (k, v) in stored.Ints ?? new()) _ints[k] = v;
            foreach (var (k, v) in stored.Texts ?? new()) if (v != null) _texts[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep the damaged file for the player to look at; start from defaults.
            var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException) { aside = "(could not be moved)"; }
            _log.Error($"Preferences file {path} is damaged ({e.Message}); set aside as {aside}, using defaults.");
            _ints.Clear();
            _texts.Clear();
        }
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            var json = JsonSerializer.Serialize(new Stored { Ints = new(_ints), Texts = new(_texts) },
                new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save preferences to {_path}: {e.Message}");
        }
    }
}
