/*
 * The tests drive Preferences, FileLogSink and PlayerFiles against real files in a temporary
 * folder that belongs to one test instance. Make and MakeFolderUnchangeable bring that folder into
 * a bad state, LoadWithin bounds a load that might block, and RecordingLogSink captures the lines
 * the assertions count. What was saved is checked by opening a second Preferences on the same
 * path, so the check goes through the disk and not through memory. MakeFolderUnchangeable has to
 * run after the test's files are in place, and Dispose must undo it before the folder can be
 * deleted.
 */
using Windstack.Tests.Shared;
using System.Text.Json;
using Windstack.Platform.Headless;
using Windstack.Platform.Services;

namespace Windstack.Platform.Tests;

/// <summary>
/// The player's files under hostile conditions: preferences files that are huge, endless, pipes
/// or stuck in place, folders in the way, several copies of the game at once, a slow or full
/// disk, and no data folder at all. The game must start on defaults, lose nothing it can keep,
/// and never wait for the disk in a frame.
/// </summary>
public sealed class PreferenceFaultTests : IDisposable
{
    /// <summary>
    /// Upper bound for steps that could block for good. It is used up only when a test fails, so a
    /// generous value costs a passing run nothing.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// xUnit makes a new instance for each theory row, so the rows do not see one another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("windstack-faults-").FullName;
    /// <summary>
    /// True only after chattr +i has run; it tells Dispose whether to clear the attribute or to
    /// restore the mode bits.
    /// </summary>
    private bool _immutable;

    /// <summary>
    /// Unlocks before deleting, because entries cannot be removed from a folder that is immutable
    /// or has lost its write permission. Without the immutable flag the owner's rights are set
    /// again on any system but Windows, whether or not the test took them away.
    /// </summary>
    public void Dispose()
    {
        if (_immutable) SystemTools.Run("chattr", "-i", _dir);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    /// <summary>Loads the preferences on another thread, so a start-up that hangs fails the test instead of holding it.</summary>
    private static (Preferences Prefs, long Allocated) LoadWithin(string path, Log log)
    {
        // The allocation counter belongs to one thread, so both readings and the constructor must
        // stay inside this delegate. It counts bytes ever allocated, so a large buffer that was
        // already collected still shows.
        var load = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var prefs = new Preferences(path, log);
            return (prefs, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        // Wait returns false on a timeout and rethrows a failed load as an AggregateException, so
        // Result below is read only once the task has finished and cannot block.
        Assert.True(load.Wait(Patience), $"Reading {path} did not finish in {Patience.TotalSeconds} s.");
        return load.Result;
    }

    public enum Bad { Huge, HugeValid, LinkToZero, Pipe, Empty }

    /// <summary>
    /// Expects PrefsFile not to exist yet: FileMode.CreateNew throws if it does. The link and pipe
    /// cases need Unix, so the caller leaves early on other systems.
    /// </summary>
    private void Make(Bad kind)
    {
        switch (kind)
        {
            case Bad.Huge:
                // 1.5 GB without taking the disk: the length is what counts.
                using (var f = new FileStream(PrefsFile, FileMode.CreateNew)) f.SetLength(1_500_000_000L);
                break;
            // Well-formed JSON of about 2.5 MB: most entries look like "Unknown12345":12345 plus a
            // comma, 21 bytes each. Syntax therefore cannot be the reason it is refused.
            case Bad.HugeValid:
                File.WriteAllText(PrefsFile, JsonSerializer.Serialize(new
                {
                    Ints = Enumerable.Range(0, 120_000).ToDictionary(i => $"Unknown{i}", i => i),
                    Texts = new Dictionary<string, string>(),
                }));
                break;
            // Reading through this link never reaches an end, and the device reports no useful
            // length, so a size check made beforehand is not enough to stop the read.
            case Bad.LinkToZero:
                File.CreateSymbolicLink(PrefsFile, "/dev/zero");
                break;
            // Opening a pipe for reading normally blocks until someone opens it for writing, and
            // nobody does here; a plain open would hang until LoadWithin gives up.
            case Bad.Pipe:
                SystemTools.Run("mkfifo", PrefsFile);
                break;
            // Zero bytes are not a JSON document, so this counts as a damaged file and not as a
            // first start with no file.
            case Bad.Empty:
                File.WriteAllText(PrefsFile, "");
                break;
        }
    }

    [Theory]
    [InlineData(Bad.Huge)]
    [InlineData(Bad.HugeValid)]
    [InlineData(Bad.LinkToZero)]
    [InlineData(Bad.Pipe)]
    [InlineData(Bad.Empty)]
    public void A_file_that_cannot_be_read_sensibly_is_set_aside_and_the_game_starts_on_defaults(Bad kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Make(kind);
        var logged = new RecordingLogSink();
        var log = logged.NewLog();

        var (prefs, allocated) = LoadWithin(PrefsFile, log);

        // The bound is tied to the reader's own limit, so it fails if the 1.5 GB file or the
        // endless device is pulled into memory.
        Assert.True(allocated < 8 * Preferences.MostBytes, $"Reading took {allocated / 1_000_000} MB of memory.");
        // Unknown1 exists in the HugeValid file; its absence shows that nothing from the refused
        // content was taken over.
        Assert.False(prefs.HasKey("Unknown1"));
        var line = Assert.Single(logged.Lines);
        Assert.StartsWith("E Preferences file", line);
        Assert.Contains("set aside", line);
        Assert.False(File.Exists(PrefsFile) || Directory.Exists(PrefsFile), "The bad file is still in the way.");
        Assert.Single(Directory.GetFileSystemEntries(_dir, "preferences.json.damaged-*"));
        prefs.SetInt("Sound", 0);
        prefs.Flush();
        // The fallback 1 differs from the saved 0, so only a value really read from the new file
        // passes. It also shows that saving works again once the bad file is out of the way.
        Assert.Equal(0, new Preferences(PrefsFile, new Log()).GetInt("Sound", 1));
    }

    /// <summary>
    /// The text row is a regular file with bad syntax; null stands for a pipe, which has no content
    /// to compare afterwards.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData(null)]
    public void A_damaged_file_that_cannot_be_moved_is_left_alone_with_one_line_and_the_settings_last_the_run(string? content)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (content == null) SystemTools.Run("mkfifo", PrefsFile);
        else File.WriteAllText(PrefsFile, content);
        // Must come after the file is created, since nothing can be added to the folder from here
        // on.
        MakeFolderUnchangeable();
        var logged = new RecordingLogSink();
        var log = logged.NewLog();

        var (prefs, _) = LoadWithin(PrefsFile, log);
        prefs.SetInt("Sound", 0);
        prefs.SetInt("Hard", 1);
        prefs.Flush();

        // One line covers the load, both changes and the flush: the later saves must not report
        // the same trouble again.
        var line = Assert.Single(logged.Lines);
        Assert.Contains("cannot be set aside", line);
        Assert.Contains("left alone", line);
        Assert.False(prefs.Persistent);
        Assert.Equal((0, 1), (prefs.GetInt("Sound", 1), prefs.GetInt("Hard")));
        // Reading the pipe here would block, so only the regular file is compared.
        if (content != null) Assert.Equal(content, File.ReadAllText(PrefsFile));
        // The single entry is the original file, so neither a temporary file nor a set-aside copy
        // was left beside it.
        Assert.Single(Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>
    /// A folder at the file's own name makes saving impossible, while one at the temporary name
    /// must not: there the settings still reach the disk without a log line.
    /// </summary>
    [Theory]
    [InlineData("preferences.json", false)]
    [InlineData("preferences.json.tmp", true)]
    public void A_folder_in_the_way_is_said_once_and_the_settings_last_the_run(string folder, bool saved)
    {
        Directory.CreateDirectory(Path.Combine(_dir, folder));
        var logged = new RecordingLogSink();
        var log = logged.NewLog();
        var prefs = new Preferences(PrefsFile, log);

        // Writes 0, 1, 0, 1, 0, so the value to expect is 0. The repeated changes give a failing
        // save several chances to log more than once.
        for (var i = 0; i < 5; i++) prefs.SetInt("Sound", i % 2);
        prefs.SetInt("Hard", 1);
        prefs.Flush();

        Assert.Equal((0, 1), (prefs.GetInt("Sound", -1), prefs.GetInt("Hard", -1)));
        if (saved)
        {
            Assert.Empty(logged.Lines);
            Assert.Equal(0, new Preferences(PrefsFile, new Log()).GetInt("Sound", -1));
        }
        else
        {
            var line = Assert.Single(logged.Lines);
            Assert.Contains("is a folder", line);
            Assert.Contains("for this run only", line);
        }
    }

    [Fact]
    public async Task Two_copies_saving_at_once_always_leave_one_whole_file()
    {
        var sinks = new[] { new RecordingLogSink(), new RecordingLogSink() };
        var logs = sinks.Select(s => s.NewLog()).ToArray();
        // Both copies are opened before either one saves, so neither starts with the other's
        // settings.
        var copies = logs.Select(l => new Preferences(PrefsFile, l)).ToArray();
        var unreadable = new List<string>();
        using var stop = new CancellationTokenSource();
        // Only this task touches the list until it is awaited, so no lock is needed. An exception
        // other than JsonException ends the task and surfaces at that await.
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The file does not exist until the first save has finished.
                if (!File.Exists(PrefsFile)) continue;
                try
                {
                    var ints = JsonDocument.Parse(File.ReadAllBytes(PrefsFile)).RootElement.GetProperty("Ints");
                    // Both writers save at least one number, so an empty Ints would be a half-made
                    // state even though it parses.
                    if (!ints.EnumerateObject().Any()) unreadable.Add("a file with no settings");
                }
                catch (JsonException e)
                {
                    unreadable.Add(e.Message);
                }
            }
        });
        var writers = copies.Select((prefs, n) => Task.Run(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                prefs.SetInt($"Copy{n}", i);
                // Flushing in each round forces a save per change; otherwise quick changes could
                // be merged and the two copies would rarely collide.
                prefs.Flush();
            }
        })).ToArray();

        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(60));
        stop.Cancel();
        await reader;

        Assert.Empty(sinks.SelectMany(s => s.Lines));
        Assert.Empty(unreadable);
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(_dir));
        var nextLines = new RecordingLogSink();
        var next = nextLines.NewLog();
        var last = new Preferences(PrefsFile, next);
        Assert.Empty(nextLines.Lines);
        // Only one of the keys has to be at 299, because the test does not ask the copies to merge
        // their settings: the last save may hold just its own.
        Assert.Contains(299, new[] { last.GetInt("Copy0"), last.GetInt("Copy1") });
    }

    [Fact]
    public async Task A_slow_disk_never_holds_the_frame_and_only_the_newest_settings_are_written()
    {
        using var disk = new ManualResetEventSlim(false);
        var written = new List<string>();
        // The third argument takes the place of the write step. It holds the writer at the closed
        // gate, records the text and then does a real replace, so the result can be read back.
        var prefs = new Preferences(PrefsFile, new Log(), (path, text) =>
        {
            disk.Wait();
            lock (written) written.Add(text);
            AtomicFile.Replace(path, text);
        });

        var frames = Task.Run(() =>
        {
            for (var i = 1; i <= 200; i++) prefs.SetInt("Sound", i);
        });
        // Before the disk lets go: a frame that waited for it would never get here.
        await frames.WaitAsync(Patience);
        Assert.Equal(200, prefs.GetInt("Sound"));

        disk.Set();
        // Called after the gate opens, because a flush has to wait for the write that was held
        // there.
        prefs.Flush();
        // One write may already have been waiting at the gate with an early value, and one more
        // brings the newest. The values between them, out of 200, must be dropped.
        Assert.InRange(written.Count, 1, 2);
        Assert.Equal(200, new Preferences(PrefsFile, new Log()).GetInt("Sound"));
    }

    [Fact]
    public void Copies_of_the_game_logging_to_one_file_keep_every_line_whole()
    {
        var path = Path.Combine(_dir, "windstack.log");
        var first = new FileLogSink(path);
        var second = new FileLogSink(path);
        for (var i = 0; i < 100; i++)
        {
            first.Write(false, $"first copy, line {i}");
            second.Write(true, $"second copy, line {i}");
        }
        // Both sinks are closed before the file is read, so lines still on their way are not
        // missed.
        first.Dispose();
        second.Dispose();

        var lines = File.ReadAllLines(path);
        // INFO is padded to the width of ERROR, hence its two spaces. The flag passed to Write
        // chooses the level: false gives INFO, true gives ERROR.
        var whole = new System.Text.RegularExpressions.Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO  first|ERROR second) copy, line (\d+)$");
        Assert.All(lines, l => Assert.Matches(whole, l));
        // The last word of a line is its number, so this compares 0 to 99 in order for each copy
        // and catches lost, doubled and swapped lines.
        foreach (var copy in new[] { "first", "second" })
            Assert.Equal(Enumerable.Range(0, 100), lines.Where(l => l.Contains(copy)).Select(l => int.Parse(l.Split(' ')[^1])));
    }

    [Fact]
    public void On_a_full_disk_lines_are_lost_but_closing_never_throws()
    {
        // On Linux this device opens normally and fails writes with "no space left", which
        // imitates a full disk. Where it is missing the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var logged = new RecordingLogSink();
        var log = logged.NewLog();
        var sink = new FileLogSink("/dev/full");
        log.Attach(sink);

        log.Info("a line that finds no room");
        log.Error("and another");
        sink.Dispose();

        // The recording sink got both lines and nothing more: the failing sink neither kept lines
        // from it nor logged its own trouble.
        Assert.Equal(2, logged.Lines.Count);
    }

    /// <summary>
    /// None passes null as the folder. UnderAFile asks for a folder below a regular file, which
    /// even root cannot create.
    /// </summary>
    public enum Folder { None, UnderAFile }

    [Theory]
    [InlineData(Folder.None)]
    [InlineData(Folder.UnderAFile)]
    public void Without_a_data_folder_everything_is_kept_for_the_run_and_said_once(Folder kind)
    {
        string? folder = null;
        if (kind == Folder.UnderAFile)
        {
            File.WriteAllText(Path.Combine(_dir, "a-file"), "");
            folder = Path.Combine(_dir, "a-file", "windstack");
        }
        var logged = new RecordingLogSink();
        var log = logged.NewLog();

        using (var files = PlayerFiles.Open(folder, log))
        {
            Assert.Null(files.Folder);
            Assert.Null(files.LogFile);
            Assert.False(files.Prefs.Persistent);
            files.Prefs.SetInt("Sound", 0);
            files.Prefs.SetInt("Sound", 1);
            log.Info("play goes on");
            Assert.Equal(1, files.Prefs.GetInt("Sound"));
        }

        Assert.Single(logged.Lines, l => l.Contains("kept for this run only"));
        // The notice and "play goes on". This is counted after the using block, so closing must
        // not add a line either.
        Assert.Equal(2, logged.Lines.Count);
        Assert.Equal(kind == Folder.UnderAFile ? new[] { "a-file" } : [], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    /// <summary>A folder where nothing can be renamed: read-only for a player, immutable for root (who can write anywhere else).</summary>
    private void MakeFolderUnchangeable()
    {
        // Root passes over permission bits, so removing write permission would lock nothing; the
        // immutable attribute holds for root too.
        if (SystemTools.IsRoot)
        {
            SystemTools.Run("chattr", "+i", _dir);
            _immutable = true;
        }
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Proves that the lock works here, since a file system may not support the attribute. The
        // flag is set before the delete, so a probe that was written but could not be removed
        // still counts as a change.
        var probe = Path.Combine(_dir, "probe");
        var changed = false;
        try
        {
            File.WriteAllText(probe, "");
            changed = true;
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Assert.False(changed, $"{_dir} could still be written after it was locked; the test cannot show the case.");
    }
}
