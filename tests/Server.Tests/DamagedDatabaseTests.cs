/*
 * Builds real SQLite files and checks how the service behaves on whole and damaged ones. Two tests
 * run Windstack.Server.dll as a child process: MakeDatabaseAsync leaves a closed, migrated file in
 * the storage's folder, then RunServiceAsync starts the program on that folder and returns its
 * exit code and output. The third overwrites the file beneath a running ServiceHost and reads the
 * HTTP answers and the log. Pooled connections are cleared before a file is overwritten, so that
 * no idle one keeps it open.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Windstack.Protocol;

namespace Windstack.Server.Tests;

/// <summary>
/// A damaged SQLite file: the service, started as its own program, refuses to start on it with one
/// clear line and its own exit code; damage met while it runs answers 503 and is named once.
/// </summary>
public sealed class DamagedDatabaseTests
{
    public static TheoryData<string> Damages => new() { "header", "middle" };

    [Theory, MemberData(nameof(Damages))]
    public async Task TheServiceDoesNotStartOnADamagedFileAndSaysWhichAndWhy(string where)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        var file = await MakeDatabaseAsync(storage, players: 3000);
        var bytes = await File.ReadAllBytesAsync(file);
        // The header's first page, or a run of pages in the middle of the players' rows and index.
        var (from, length) = where == "header" ? (0, 100) : (bytes.Length / 2 / 4096 * 4096, 4 * 4096);
        // The middle case starts on a multiple of 4096: for a file of 1,000,000 bytes, 500,000 /
        // 4096 is 122, so from is 499,712 and the next 16,384 bytes are overwritten. The header
        // case touches only bytes 0 to 99, the SQLite file header.
        Random.Shared.NextBytes(bytes.AsSpan(from, length));
        await File.WriteAllBytesAsync(file, bytes);

        var (exit, output) = await RunServiceAsync(storage, TimeSpan.FromSeconds(30));

        Assert.Equal(ExitCodes.DamagedDatabase, exit);
        var line = Assert.Single(output, l => l.Contains(" is damaged: "));
        Assert.Contains($"SQLite database {file} is damaged: ", line);
        // Stack trace lines are indented and begin with "at ", hence the trim before the
        // comparison.
        Assert.DoesNotContain(output, l => l.Contains("Unhandled exception") || l.TrimStart().StartsWith("at "));
    }

    [Fact]
    public async Task AWholeFileStartsAndAnswers()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await MakeDatabaseAsync(storage, players: 10);
        var (exit, output) = await RunServiceAsync(storage, TimeSpan.FromSeconds(60), healthCheck: true);
        // RunServiceAsync gives -1 for a process it had to stop itself; on any other code the
        // collected output becomes the failure message.
        Assert.True(exit == -1, string.Join("\n", output));
    }

    [Fact]
    public async Task DamageMetWhileRunningAnswers503AndNamesTheFileOnce()
    {
        await using var service = await ServiceHost.StartAsync(TestStorage.Sqlite);
        var ann = await service.RegisterAsync("Ann");
        var file = Path.Combine(service.Storage.DataFolder, "leaderboard.db");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await File.WriteAllBytesAsync(file, new byte[8192]);
        // A write-ahead log left beside the zeroed file could still supply pages to SQLite, so
        // both side files go too. File.Delete does nothing when one is absent.
        foreach (var extra in new[] { "-wal", "-shm" }) File.Delete(file + extra);

        for (var i = 0; i < 20; i++)
        {
            using var response = await service.ReportAsync(ann.Token, 10, $"k{i}");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal("Storage unavailable", (await response.Content.ReadFromJsonAsync<Microsoft.AspNetCore.Mvc.ProblemDetails>())!.Title);
        }
        // Twenty reports fail, yet exactly one line at Warning or above may contain the file's
        // path; a second one fails the test just as none would.
        var named = Assert.Single(service.Log.Lines, line => line.Level >= LogLevel.Warning && line.Text.Contains(file));
        Assert.Equal(LogLevel.Error, named.Level);
        Assert.Contains("the file is damaged", named.Text);
    }

    /// <summary>A database of the current schema with some players in it, left closed.</summary>
    private static async Task<string> MakeDatabaseAsync(TestStorage storage, int players)
    {
        await using (var database = Storage.Database.Open(null, storage.DataFolder))
        {
            await Storage.Schema.MigrateAsync(database, [ServiceHost.Board], default);
            await using var connection = await database.Source.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            for (var i = 0; i < players; i++)
            {
                // The padded hexadecimal forms give each row its own id of 32 digits and hash of
                // 64: player 255 gets thirty zeros and "ff" as its id.
                await using var insert = Storage.Database.Command(connection, transaction,
                    "INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, 0)",
                    ("@id", $"{i:x32}"), ("@name", $"Player {i}"), ("@hash", $"{i:x64}"));
                await insert.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
        }
        // SQLite folds the write-ahead log into the main file when the last connection closes, but
        // pooled connections stay open after disposal. Clearing the pools closes them, and the
        // assertion below proves that all rows are in the one file the caller will damage.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var file = Path.Combine(storage.DataFolder, "leaderboard.db");
        foreach (var extra in new[] { "-wal", "-shm" }) Assert.False(File.Exists(file + extra));
        return file;
    }

    /// <summary>
    /// The service's own program on the folder; its exit code, or -1 when it was still running
    /// (and, when asked, answering /health with 200) at the end and was stopped.
    /// </summary>
    private static async Task<(int Exit, List<string> Output)> RunServiceAsync(TestStorage storage, TimeSpan patience, bool healthCheck = false)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Windstack.Server.dll"), "--urls", $"http://127.0.0.1:{port}" })
            start.ArgumentList.Add(argument);
        // A double underscore in an environment variable's name stands for the colon in a
        // configuration key, so this sets Leaderboard:DataFolder.
        start.Environment["Leaderboard__DataFolder"] = storage.DataFolder;
        start.Environment["Logging__Console__FormatterName"] = "simple";
        using var process = Process.Start(start)!;
        var output = new List<string>();
        // The two streams raise their events on other threads, so each access to the list takes
        // the lock. A null Data marks the end of a stream and is not a line.
        process.OutputDataReceived += (_, line) => { if (line.Data != null) lock (output) output.Add(line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data != null) lock (output) output.Add(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + patience;
        while (!process.HasExited && DateTime.UtcNow < deadline)
        {
            if (healthCheck)
            {
                // Until the service listens, a probe is refused with HttpRequestException; that
                // only means trying again after the pause below.
                try
                {
                    using var health = await probe.GetAsync($"http://127.0.0.1:{port}{ProtocolRoutes.Health}");
                    if (health.StatusCode == HttpStatusCode.OK) break;
                }
                catch (HttpRequestException)
                {
                }
            }
            await Task.Delay(200);
        }
        var exit = -1;
        if (process.HasExited) exit = process.ExitCode;
        else process.Kill(entireProcessTree: true);
        // Also waits until both redirected streams have been read to their end, so the last lines
        // before an exit are in the list when it is copied.
        await process.WaitForExitAsync();
        lock (output) return (exit, output.ToList());
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which LocalEndpoint shows only after Start.
        // The listener is closed on return, so the service can bind the port.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
