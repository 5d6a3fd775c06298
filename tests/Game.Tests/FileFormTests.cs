/*
 * Compares the text that GameSaveFile and KeptFile put on the disk with what JsonSerializer gives
 * for an equal object, and loads such text back through KeptFile. Game() and Statistics() build a
 * new object on each call, so the expected value can be changed apart from the one in the file.
 * Each test works in a temporary folder of its own, which Dispose deletes.
 */
namespace Windstack.Game.Tests;

using System.Text.Json;
using Assets.Scripts;
using Windstack.Platform.Services;

/// <summary>
/// The saved game and the statistics are written by code made at build time; the files must stay
/// what the serializer's reflection wrote with its defaults, so that files of earlier versions read
/// as before and files of this one read in them.
/// </summary>
public sealed class FileFormTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("windstack-form-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The odd tick in Clock would be lost by a form that rounds to seconds or milliseconds, and
    /// the negative score and shuffle number check that signs survive.
    /// </summary>
    private static SavedGame Game() => new()
    {
        Layout = 3,
        Hard = true,
        Deal = 4711,
        Slots = [5, 0, 143, 17],
        Moves = [Move.Taken(12, 40), Move.AutoTaken(7, 9), Move.Undone, Move.UndoneWhilePaused, Move.Clued, Move.Refilled, Move.Fell, Move.Redone, Move.ShuffledWith(-123456789)],
        StartUndos = 2,
        Clock = TimeSpan.FromMinutes(7).Ticks + 1,
        Score = -35,
        Undos = 1,
        Clues = 3,
    };

    private static PlayStatistics Statistics()
    {
        var stats = new PlayStatistics();
        stats.Record(0, false, true, TimeSpan.FromSeconds(240.5), 900);
        stats.Record(5, true, false, TimeSpan.FromSeconds(12), -40);
        return stats;
    }

    [Fact]
    public void A_saved_game_is_written_and_read_as_the_reflection_serializer_did()
    {
        var path = Path.Combine(_dir, GameSaveFile.FileName);
        var file = new GameSaveFile(path, new Log());
        var game = Game();
        file.Save(game);
        // The file is read straight after this, so the write has to be finished here.
        file.Flush();
        Assert.Equal(JsonSerializer.Serialize(game), File.ReadAllText(path));

        File.WriteAllText(path, JsonSerializer.Serialize(game));
        var read = JsonSerializer.Deserialize<SavedGame>(File.ReadAllText(path))!;
        // The check passed in accepts everything, so this tests the reading alone and not whether
        // four slots make a valid game.
        var kept = new KeptFile<SavedGame>(path, "saved game", _ => null, new Log()).Load()!;
        Assert.Equal(JsonSerializer.Serialize(read), JsonSerializer.Serialize(kept));
        Assert.Equal(game.Moves, kept.Moves);
    }

    [Fact]
    public void Statistics_merged_into_the_file_are_written_as_the_reflection_serializer_did()
    {
        var path = Path.Combine(_dir, StatisticsKeeper.FileName);
        File.WriteAllText(path, JsonSerializer.Serialize(Statistics()));
        var file = new KeptFile<PlayStatistics>(path, "statistics", s => s.Problem(), new Log(), () => new PlayStatistics());
        Assert.Equal(JsonSerializer.Serialize(Statistics()), JsonSerializer.Serialize(file.Load()));

        // The file already holds two records, so the result must be three: merging adds to what is
        // stored and does not replace it.
        file.Merge(s => s.Record(2, false, true, TimeSpan.FromSeconds(99), 1234));
        file.Flush();
        var expected = Statistics();
        expected.Record(2, false, true, TimeSpan.FromSeconds(99), 1234);
        Assert.Equal(JsonSerializer.Serialize(expected), File.ReadAllText(path));
        Assert.Equal(JsonSerializer.Serialize(expected), JsonSerializer.Serialize(file.Current()));
    }
}
