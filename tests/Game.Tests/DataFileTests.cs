/*
 * Puts an unusable file where the game keeps its saved game or its statistics and starts the game
 * on that folder. Make creates the file, StartWithin builds the KeptTable under a time limit, and
 * the theory then checks the error line, what became of the file, and that two more games can be
 * dealt. Each case has its own temporary folder, which Dispose removes.
 */
using Windstack.Tests.Shared;

namespace Windstack.Game.Tests;

using Assets.Scripts;

/// <summary>
/// The saved game and the statistics as strange files: pipes, devices, huge files, folders, files
/// that cannot be moved. Each start must finish, say one line naming the right file, and play on.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("windstack-datafile-").FullName;
    /// <summary>
    /// Set by Make once the folder is locked, so that Dispose knows to unlock it.
    /// </summary>
    private bool _immutable;

    public void Dispose()
    {
        // Nothing can be deleted from an immutable folder, so the attribute has to go first.
        if (_immutable) SystemTools.Run("chattr", "-i", _dir);
        Directory.Delete(_dir, recursive: true);
    }

    public enum Bad { Pipe, LinkToZero, Huge, Empty, NotJson, Folder, Unmovable }

    /// <summary>
    /// Crosses both files with each kind of damage: 2 × 7 = 14 cases.
    /// </summary>
    public static TheoryData<string, string, Bad> Cases()
    {
        var cases = new TheoryData<string, string, Bad>();
        foreach (var (file, what) in new[] { (GameSaveFile.FileName, "saved game"), (StatisticsKeeper.FileName, "statistics") })
            foreach (var bad in Enum.GetValues<Bad>())
                cases.Add(file, what, bad);
        return cases;
    }

    private void Make(string path, Bad kind)
    {
        switch (kind)
        {
            case Bad.Pipe:
                // Opening a pipe for reading waits until somebody writes to it, so a careless
                // start would hang.
                SystemTools.Run("mkfifo", path);
                break;
            case Bad.LinkToZero:
                // A device that never reaches its end: reading it whole would never finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Bad.Huge:
                // Sets a length of 1.5 GB without writing any content.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(1_500_000_000L);
                break;
            case Bad.Empty:
                File.WriteAllText(path, "");
                break;
            case Bad.NotJson:
                File.WriteAllText(path, "{ this is not");
                break;
            case Bad.Folder:
                Directory.CreateDirectory(path);
                break;
            case Bad.Unmovable:
                File.WriteAllText(path, "{ this is not");
                // The content is as broken as in NotJson, but in an immutable folder the file
                // cannot be renamed, which rules out setting it aside.
                SystemTools.Run("chattr", "+i", _dir);
                _immutable = true;
                break;
        }
    }

    /// <summary>The game scene on the folder, started on another thread so that a start that hangs fails the test instead of holding it.</summary>
    private KeptTable StartWithin()
    {
        // Wait returns false when the time is up, and the assertion then fails with a message
        // instead of blocking on Result.
        var start = Task.Run(() => new KeptTable(_dir));
        Assert.True(start.Wait(Patience), $"The game did not start in {Patience.TotalSeconds} s.");
        return start.Result;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_that_cannot_be_used_is_said_in_one_line_with_its_name_and_the_game_starts(string file, string what, Bad kind)
    {
        // These cases pass without checking anything on other systems, and Unmovable also without
        // root, which chattr +i needs.
        if (!OperatingSystem.IsLinux() || (kind == Bad.Unmovable && !SystemTools.IsRoot)) return;
        var path = Path.Combine(_dir, file);
        Make(path, kind);

        var table = StartWithin();

        // Error lines in the log start with "E "; a second one, about either file, would fail the
        // test.
        var line = Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("E "));
        Assert.Contains($"The {what} file {path} ", line);
        var aside = Directory.GetFileSystemEntries(_dir, file + ".damaged-*");
        switch (kind)
        {
            case Bad.Folder:
                Assert.Contains("is a folder", line);
                Assert.True(Directory.Exists(path));
                Assert.Empty(aside);
                break;
            case Bad.Unmovable:
                Assert.Contains("left alone", line);
                Assert.Equal("{ this is not", File.ReadAllText(path));
                break;
            default:
                Assert.Contains("set aside", line);
                // A folder in the file's place would also block the next save, so both are ruled
                // out.
                Assert.False(File.Exists(path) || Directory.Exists(path), "The bad file is still in the way.");
                Assert.Single(aside);
                break;
        }
        // The game plays on, and a game played and left says nothing more about that file.
        Assert.False(table.ResumeOffered);
        table.Game.NewNumberedGame(0, false, 3);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        table.TakeAnyPair();
        table.Game.NewNumberedGame(0, false, 4);
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame, 1000));
        // Flushed before the table ends, so that a complaint from writing the file would be in the
        // log when it is counted again.
        table.Keeper.File!.Flush();
        table.End();
        // The line from the start is still in the log, so exactly one means that playing and
        // leaving added none.
        Assert.Single(table.Host.Logged.Lines, l => l.StartsWith("E ") && l.Contains(path));
    }
}
