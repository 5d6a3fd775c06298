using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Windstack.Platform.Services;

namespace Assets.Scripts;

/// <summary>
/// A file of the player's that holds one thing as JSON (the game in progress, the statistics).
/// It is read the careful way of every data file (plain files only, a bounded read); one that
/// cannot be used is set aside with one log line, or left alone with one line when it cannot be
/// moved, and the game goes on without it. Writes go to a worker thread and replace the file
/// whole: either the newest value (a write still waiting is replaced, never queued), or changes
/// merged into what the file holds at that moment, under a lock file, so that several copies of
/// the game on one folder all count.
/// </summary>
public class KeptFile<T> where T : class
{
    /// <summary>How long a merge waits for another copy of the game to let go of the lock file.</summary>
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(10);

    private readonly string _what;
    private readonly Func<T, string?> _problem;
    private readonly Func<T> _fresh;
    private readonly JsonTypeInfo<T> _json;

    private readonly Log _log;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _idle = new(true);
    // What the worker is to write next: a text, or null to delete the file; none while _due is false.
    private string? _pending;
    private bool _due;
    // Changes not yet merged into the file, oldest first, and what the file held after the last merge.
    private readonly List<Action<T>> _changes = new();
    private T? _merged;
    private bool _mergeDue;
    private volatile bool _kept = true;
    private bool _writing;
    private bool _failing;

    /// <param name="what">What the file holds, for the log: "saved game", "statistics".</param>
    /// <param name="problem">What is wrong with what was read, or null when it can be used.</param>
    /// <param name="fresh">What a merge starts from when there is no file yet.</param>
    public KeptFile(string path, string what, Func<T, string?> problem, Log log, Func<T>? fresh = null)
    {
        Path = path;
        _what = what;
        _problem = problem;
        _fresh = fresh ?? (() => throw new InvalidOperationException($"The {what} file merges nothing."));
        _json = KeptJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
                ?? throw new ArgumentException($"The {what} file holds a {typeof(T).Name}, which has no JSON of its own in {nameof(KeptJson)}.");
        _log = log;
    }

    public string Path { get; }

    /// <summary>A write handed to the worker, on the thread that handed it: the text the file is to hold, null when it is to go.</summary>
    public event Action<string?>? Handed;

    /// <summary>False when the file is left alone (a folder in its way, or a bad file that could not be moved): nothing is written for this run.</summary>
    public bool Kept => _kept;

    /// <summary>What the file holds, or null when there is none or it cannot be used.</summary>
    public T? Load()
    {
        var value = ReadUsable();
        lock (_gate) _merged = value;
        return value;
    }

    /// <summary>What the file holds with the changes not yet merged into it, as a copy of its own.</summary>
    public T Current()
    {
        lock (_gate)
        {
            var value = _merged == null ? _fresh() : Copy(_merged);
            foreach (var change in _changes) change(value);
            return value;
        }
    }

    public void Save(T value) => Hand(JsonSerializer.Serialize(value, _json));

    /// <summary>
    /// Writes a value like the ones to be kept into text on a worker and drops it: the serializer
    /// learns a type the first time it writes one, which would otherwise cost the frame of the first save.
    /// </summary>
    public void ReadyToSave(T sample) => Task.Run(() => JsonSerializer.Serialize(sample, _json));

    /// <summary>Nothing is to be kept any more (a game that ended).</summary>
    public void Delete() => Hand(null);

    /// <summary>
    /// A change to make to what the file holds when it is written, whatever other copies of the
    /// game have written meanwhile; it is kept in memory until a write works.
    /// </summary>
    public void Merge(Action<T> change)
    {
        lock (_gate)
        {
            _changes.Add(change);
            _mergeDue = true;
        }
        Start();
    }

    /// <summary>Waits until the last write or delete is on the disk (or has failed and been told).</summary>
    public void Flush() => _idle.Wait();

    /// <summary>The file's value, or null when there is none; a bad file is set aside or, where it cannot be moved, left alone and not written again.</summary>
    private T? ReadUsable()
    {
        var read = DataFile.Read(Path);
        switch (read.State)
        {
            case DataFileState.Missing:
                return null;
            case DataFileState.Folder:
                if (_kept) _log.Error($"The {_what} file {Path} is a folder, not a file: it is left alone, and nothing of the {_what} is kept there in this run.");
                _kept = false;
                return null;
        }
        T? value = null;
        var problem = read.Problem;
        if (read.State == DataFileState.Read)
        {
            try
            {
                value = JsonSerializer.Deserialize(read.Bytes, _json);
                problem = value == null ? "it is empty" : _problem(value);
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
        }
        if (problem == null) return value;
        if (DataFile.SetAside(Path, out var why) is { } aside)
            _log.Error($"The {_what} file {Path} cannot be used ({problem}); set aside as {aside}, the game goes on without it.");
        else
        {
            _kept = false;
            _log.Error($"The {_what} file {Path} cannot be used ({problem}) and cannot be set aside ({why}); it is left alone, "
                       + $"and the game goes on without it, keeping the {_what} for this run only.");
        }
        return null;
    }

    private void Hand(string? text)
    {
        lock (_gate)
        {
            _pending = text;
            _due = true;
        }
        Handed?.Invoke(text);
        Start();
    }

    private void Start()
    {
        lock (_gate)
        {
            if (_writing || !Kept) return;
            _writing = true;
            _idle.Reset();
        }
        Task.Run(Work);
    }

    private void Work()
    {
        while (true)
        {
            string? text = null;
            var changes = 0;
            var replace = false;
            lock (_gate)
            {
                if (_due) (text, replace, _due) = (_pending, true, false);
                // A merge that failed is tried again with the next change: the disk may be full for a while.
                else if (_mergeDue && _kept) (changes, _mergeDue) = (_changes.Count, false);
                else
                {
                    _writing = false;
                    _idle.Set();
                    return;
                }
            }
            try
            {
                if (replace)
                {
                    if (text == null) File.Delete(Path);
                    else AtomicFile.Replace(Path, text);
                }
                else MergeInto(changes);
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failing) _log.Error($"Could not keep the {_what} in {Path} ({e.Message}).");
                _failing = true;
            }
        }
    }

    /// <summary>Reads, changes and replaces the file in one step that no other copy of the game can cut into.</summary>
    private void MergeInto(int count)
    {
        using var held = TakeLock();
        var value = ReadUsable() ?? _fresh();
        List<Action<T>> changes;
        lock (_gate) changes = _changes.GetRange(0, count);
        foreach (var change in changes) change(value);
        if (!_kept) return;
        AtomicFile.Replace(Path, JsonSerializer.Serialize(value, _json));
        lock (_gate)
        {
            _changes.RemoveRange(0, count);
            _merged = value;
        }
    }

    /// <summary>The lock file beside the file, held by one copy of the game at a time (the system lets go of it when a copy dies).</summary>
    private FileStream TakeLock()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(Path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < LockPatience && !Directory.Exists(Path + ".lock"))
            {
                Thread.Sleep(10);
            }
        }
    }

    private T Copy(T value) => JsonSerializer.Deserialize(JsonSerializer.SerializeToUtf8Bytes(value, _json), _json)!;
}
