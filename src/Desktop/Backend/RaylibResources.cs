using System.Collections.Concurrent;
using Raylib_cs;
using Windstack.Platform.Services;
using Image = Windstack.Platform.Scene.Image;
using AudioClip = Windstack.Platform.Scene.AudioClip;
using FileResources = Windstack.Platform.Scene.FileResources;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Images and sounds from the asset folder, loaded for the window: pictures go into the atlas
/// of their folder (<see cref="PictureAtlas"/>), Ogg files become streamed music and WAV files
/// sounds. Each is loaded once; a sound that cannot be had is logged once and stays silent.
/// A picture is only looked at (its size read) when it is loaded; it goes into an atlas the
/// first time it is drawn (<see cref="Realize"/>), so a screen with no tiles on it holds no
/// faces. A folder's first atlas holds only the pictures its first drawing shows (the title's
/// two faces); a picture it lacks brings the atlas of the whole folder. One folder of pictures
/// is drawn at a time (the faces of the table's look): a picture from another folder makes
/// that folder's atlas and frees the last one. Pictures asked for ahead are decoded on
/// workers, so the frame that needs one only copies it into its atlas.
/// </summary>
public sealed class RaylibResources(string? root, Log log, Func<bool> canPlay) : FileResources(root), Windstack.Platform.Scene.IResources, IDisposable
{
    private readonly Dictionary<string, Image> _images = new();
    private readonly Dictionary<string, AudioClip?> _clips = new();
    private PictureAtlas? _atlas;
    private readonly Dictionary<string, Task<Raylib_cs.Image>> _decoding = new();
    private readonly HashSet<Image> _waiting = new();
    private readonly HashSet<string> _unreadable = new();
    // Pictures readied ahead of the frames that show them, in order.
    private readonly List<Image> _ready = new();
    // Decodings the frame did not wait for: their pictures are freed once they are done.
    private readonly List<Task<Raylib_cs.Image>> _abandoned = new();
    private const int PreparedPerStep = 6;

    /// <summary>
    /// Starts decoding the pictures, in order, on a few workers (a worker per picture would only
    /// crowd the frame thread); a picture that cannot be read says so when it is loaded.
    /// </summary>
    public void Prefetch(IEnumerable<string> paths)
    {
        var queue = new ConcurrentQueue<(string Path, TaskCompletionSource<Raylib_cs.Image> Done)>();
        foreach (var path in paths)
            if (!(_images.TryGetValue(path, out var image) && image.Handle != null) && !_decoding.ContainsKey(path))
            {
                var done = new TaskCompletionSource<Raylib_cs.Image>(TaskCreationOptions.RunContinuationsAsynchronously);
                _decoding[path] = done.Task;
                queue.Enqueue((path, done));
            }
        var workers = Math.Min(queue.Count, Math.Clamp(Environment.ProcessorCount / 2, 1, 3));
        // Threads of their own: the pool's may all be busy with a search for a winnable deal.
        for (var i = 0; i < workers; i++)
            Task.Factory.StartNew(() =>
            {
                while (queue.TryDequeue(out var job))
                {
                    try { job.Done.SetResult(PictureAtlas.Decode(ImageFile(job.Path))); }
                    catch (Exception e) when (e is IOException or InvalidDataException) { job.Done.SetException(e); }
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public override Image LoadImage(string path)
    {
        if (_images.TryGetValue(path, out var cached)) return cached;
        var image = base.LoadImage(path);
        _images[path] = image;
        return image;
    }

    /// <summary>
    /// Puts the pictures about to be drawn that are in no atlas yet into the atlas of their
    /// folder, decoding on a few workers those not asked for ahead. A picture that cannot be read
    /// is told once in the log and shows blank.
    /// </summary>
    public void Realize(IReadOnlyList<Image> pictures)
    {
        _waiting.Clear();
        foreach (var image in pictures)
            if (image.Handle == null && !_unreadable.Contains(image.Path)) _waiting.Add(image);
        if (_waiting.Count == 0) return;
        var folder = Folder(_waiting.First());
        var here = _waiting.Where(i => Folder(i) == folder).ToList();
        if (_atlas?.Folder != folder) Replace(PictureAtlas.For(folder, here.Select(i => Path.GetFileName(ImageFile(i.Path))).ToHashSet()));
        else if (here.Any(i => !_atlas.Holds(ImageFile(i.Path))))
        {
            Replace(PictureAtlas.For(folder));
            // The pictures the last atlas held are drawn beside these: they come into this one as well.
            here = pictures.Where(i => i.Handle == null && !_unreadable.Contains(i.Path) && Folder(i) == folder).Distinct().ToList();
        }
        Prefetch(here.Select(i => i.Path));
        foreach (var image in here)
        {
            // A worker that has not got to the picture yet may be stuck behind other work (a
            // search for a winnable deal): the frame decodes it itself rather than wait.
            if (_decoding.Remove(image.Path, out var decoding) && !decoding.IsCompleted)
            {
                _abandoned.Add(decoding);
                decoding = null;
            }
            try { image.Handle = _atlas!.Add(ImageFile(image.Path), decoding); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                _unreadable.Add(image.Path);
                log.Error($"Image resource '{image.Path}' could not be read ({e.Message}); it shows blank.");
            }
        }
        _waiting.Clear();
    }

    /// <summary>
    /// Starts decoding the pictures on workers; <see cref="StepPrepare"/> then puts them in
    /// their atlas a few at a time between frames, so the frames that show them only draw.
    /// </summary>
    public void Prepare(IEnumerable<Image> images)
    {
        foreach (var image in images)
            if (image.Handle == null && !_unreadable.Contains(image.Path) && !_ready.Contains(image)) _ready.Add(image);
        Prefetch(_ready.Select(i => i.Path));
    }

    /// <summary>Puts a few of the pictures readied by <see cref="Prepare"/> in their atlas (the first step makes it); call it between frames.</summary>
    public void StepPrepare()
    {
        _abandoned.RemoveAll(Free);
        if (_ready.Count == 0) return;
        var batch = _ready.Where(i => !_decoding.TryGetValue(i.Path, out var d) || d.IsCompleted).Take(PreparedPerStep).ToList();
        foreach (var image in batch) _ready.Remove(image);
        Realize(batch);
    }

    /// <summary>Frees the picture a finished decoding made, when no atlas took it; false while it is still being made.</summary>
    private static bool Free(Task<Raylib_cs.Image> decoding)
    {
        if (!decoding.IsCompleted) return false;
        if (decoding.IsCompletedSuccessfully) Raylib.UnloadImage(decoding.Result);
        return true;
    }

    private string Folder(Image image) => Path.GetDirectoryName(Path.GetFullPath(ImageFile(image.Path)))!;

    private void Replace(PictureAtlas atlas)
    {
        var made = $"An atlas of {atlas.Count} pictures of {atlas.Folder}, {atlas.Width}×{atlas.Height}";
        if (_atlas == null) log.Debug($"{made}.");
        else
        {
            foreach (var image in _images.Values)
                if (image.Handle is AtlasPicture p && p.Atlas == _atlas) image.Handle = null;
            // An atlas grows in its own folder as the faces are readied; only a new look of the tiles changes the folder.
            log.Debug(_atlas.Folder == atlas.Folder
                ? $"{made}, in place of its {_atlas.Count}."
                : $"{made}, in place of the {_atlas.Count} of {_atlas.Folder}.");
            _atlas.Dispose();
        }
        _atlas = atlas;
    }

    public override AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var cached)) return cached;
        var clip = Read(path);
        _clips[path] = clip;
        return clip;
    }

    private AudioClip? Read(string path)
    {
        var file = ClipFile(path);
        if (file == null)
        {
            log.Error($"Sound '{path}' was not found in {Root ?? "(no asset folder)"}; it stays silent.");
            return null;
        }
        // Without a device nothing is decoded; the clip still exists, so the game goes on as usual.
        if (!canPlay()) return new AudioClip(path, 0f);
        if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            var music = Raylib.LoadMusicStream(file);
            if (Raylib.IsMusicValid(music)) return new AudioClip(path, Raylib.GetMusicTimeLength(music)) { Handle = music };
        }
        else
        {
            var sound = Raylib.LoadSound(file);
            if (Raylib.IsSoundValid(sound))
                return new AudioClip(path, sound.FrameCount / (float)Math.Max(1u, sound.Stream.SampleRate)) { Handle = sound };
        }
        log.Error($"Sound '{path}' could not be read ({file}); it stays silent.");
        return null;
    }

    public void Dispose()
    {
        foreach (var decoding in _decoding.Values)
        {
            // A picture asked for ahead and never shown is freed once its worker is done.
            try { Raylib.UnloadImage(decoding.GetAwaiter().GetResult()); }
            catch (Exception e) when (e is IOException or InvalidDataException) { /* it was never decoded */ }
        }
        _decoding.Clear();
        foreach (var decoding in _abandoned)
        {
            try { Raylib.UnloadImage(decoding.GetAwaiter().GetResult()); }
            catch (Exception e) when (e is IOException or InvalidDataException) { /* it was never decoded */ }
        }
        _abandoned.Clear();
        _atlas?.Dispose();
        _atlas = null;
        foreach (var clip in _clips.Values)
        {
            if (clip?.Handle is Music m) Raylib.UnloadMusicStream(m);
            else if (clip?.Handle is Sound s) Raylib.UnloadSound(s);
        }
        _images.Clear();
        _clips.Clear();
    }
}
