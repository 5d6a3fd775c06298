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
/// One folder of pictures is drawn at a time (the faces of the table's look): a picture from
/// another folder makes that folder's atlas and frees the last one, whose pictures come back,
/// into a new atlas, when they are asked for again. Pictures asked for ahead are decoded on
/// workers, so the frame that needs one only copies it into its atlas.
/// </summary>
public sealed class RaylibResources(string? root, Log log, Func<bool> canPlay) : FileResources(root), IDisposable
{
    private readonly Dictionary<string, Image> _images = new();
    private readonly Dictionary<string, AudioClip?> _clips = new();
    private PictureAtlas? _atlas;
    private readonly Dictionary<string, Task<Raylib_cs.Image>> _decoding = new();

    /// <summary>
    /// Starts decoding the pictures, in order, on a few workers (a worker per picture would only
    /// crowd the frame thread); a picture that cannot be read says so when it is loaded.
    /// </summary>
    public void Prefetch(IEnumerable<string> paths)
    {
        var queue = new ConcurrentQueue<(string Path, TaskCompletionSource<Raylib_cs.Image> Done)>();
        foreach (var path in paths)
            if (!_images.ContainsKey(path) && !_decoding.ContainsKey(path))
            {
                var done = new TaskCompletionSource<Raylib_cs.Image>(TaskCreationOptions.RunContinuationsAsynchronously);
                _decoding[path] = done.Task;
                queue.Enqueue((path, done));
            }
        var workers = Math.Min(queue.Count, Math.Clamp(Environment.ProcessorCount / 2, 1, 3));
        for (var i = 0; i < workers; i++)
            Task.Run(() =>
            {
                while (queue.TryDequeue(out var job))
                {
                    try { job.Done.SetResult(PictureAtlas.Decode(ImageFile(job.Path))); }
                    catch (Exception e) when (e is IOException or InvalidDataException) { job.Done.SetException(e); }
                }
            });
    }

    public override Image LoadImage(string path)
    {
        if (_images.TryGetValue(path, out var cached) && cached.Handle != null) return cached;
        var image = cached ?? base.LoadImage(path);
        var file = ImageFile(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        if (_atlas?.Folder != folder) Replace(PictureAtlas.For(folder));
        try
        {
            image.Handle = _atlas!.Add(file, _decoding.Remove(path, out var decoding) ? decoding : null);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Image resource '{path}' could not be read ({e.Message}).", e);
        }
        _images[path] = image;
        return image;
    }

    private void Replace(PictureAtlas atlas)
    {
        if (_atlas != null)
        {
            foreach (var image in _images.Values)
                if (image.Handle is AtlasPicture p && p.Atlas == _atlas) image.Handle = null;
            log.Debug($"The pictures of {_atlas.Folder} gave way to those of {atlas.Folder}.");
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
