/*
 * Checks the settings, migrates the schema and then hands the page-token key from the database to
 * PageTokens; a bad setting throws before the database is touched.
 */
using Microsoft.Extensions.Options;
using Windstack.Protocol;
using Windstack.Server.Storage;

namespace Windstack.Server;

/// <summary>Brings the database up to date before the service takes its first request.</summary>
public sealed class SchemaSetup(Database database, PageTokens pageTokens, IOptions<ServerSettings> settings, ILogger<SchemaSetup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var boards = settings.Value.KeptLeaderboards();
        // FirstOrDefault gives null when every name passes, and the pattern does not match null,
        // so only a bad name throws.
        if (boards.FirstOrDefault(b => !ProtocolRules.IsLeaderboardId(b)) is { } wrong)
            throw new InvalidOperationException($"The setting {ServerSettings.Section}:Leaderboards holds \"{wrong}\", which is not 18 letters, digits and hyphens.");
        if (!settings.Value.AdminKeyHashIsValid())
            throw new InvalidOperationException($"The setting {ServerSettings.Section}:AdminKeyHash is not 64 hex digits (the SHA-256 of the admin key).");
        var version = await Schema.MigrateAsync(database, boards, cancellationToken);
        // The key comes from the database, so copies sharing it can read each other's page tokens.
        pageTokens.UseKey(await Schema.PageTokenKeyAsync(database, cancellationToken));
        log.LogInformation("Leaderboard data in {Where}, schema version {Version}; leaderboards: {Boards}", database.Description, version, string.Join(", ", boards));
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
