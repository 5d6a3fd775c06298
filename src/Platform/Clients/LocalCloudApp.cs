namespace Windstack.Platform.Clients;

/// <summary>
/// The cloud-app client of the desktop. Its dependencies are local: the data folder (made when
/// missing, then written to), the checks others register (the scores database), and, where a
/// leaderboard server is configured, that its health address answers within a few seconds. The first
/// failing dependency names the status; everything runs on a worker thread.
/// </summary>
public sealed class LocalCloudApp : ICloudApp
{
    public static readonly TimeSpan ServerPatience = TimeSpan.FromSeconds(3);

    private readonly string? _dataFolder;
    private readonly Uri? _serverHealth;
    private readonly TimeSpan _patience;
    private readonly List<Func<DependencyStatus>> _checks = new();

    /// <param name="dataFolder">Where the game keeps its files; null where it keeps none (nothing to check).</param>
    /// <param name="serverHealth">The leaderboard server's health address, when a server is configured (http or https).</param>
    public LocalCloudApp(string? dataFolder, Uri? serverHealth = null, TimeSpan? patience = null)
    {
        if (serverHealth != null && (!serverHealth.IsAbsoluteUri || (serverHealth.Scheme != Uri.UriSchemeHttp && serverHealth.Scheme != Uri.UriSchemeHttps)))
            throw new ArgumentException($"The leaderboard server must be an http or https address, not '{serverHealth}'.", nameof(serverHealth));
        _dataFolder = dataFolder;
        _serverHealth = serverHealth;
        _patience = patience ?? ServerPatience;
    }

    /// <summary>Adds a dependency of the online features; it runs on the worker thread of each check.</summary>
    public void AddCheck(Func<DependencyStatus> check)
    {
        lock (_checks) _checks.Add(check);
    }

    public Task<DependencyStatus> CheckAndFixDependencies() => Task.Run(Check);

    private async Task<DependencyStatus> Check()
    {
        if (_dataFolder != null && !Writable(_dataFolder)) return DependencyStatus.DataFolderNotWritable;
        Func<DependencyStatus>[] checks;
        lock (_checks) checks = _checks.ToArray();
        foreach (var check in checks)
        {
            DependencyStatus status;
            try { status = check(); }
            catch { status = DependencyStatus.CheckFailed; }
            if (status != DependencyStatus.Available) return status;
        }
        if (_serverHealth != null && !await Answers(_serverHealth)) return DependencyStatus.ServerUnreachable;
        return DependencyStatus.Available;
    }

    /// <summary>Makes the folder when it is missing, then writes and removes a small file in it.</summary>
    private static bool Writable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The service's health call, which asks its database too; any answer short of a server error,
    /// within the patience, counts (a busy 429 still says the service is there).
    /// </summary>
    private async Task<bool> Answers(Uri health)
    {
        using var http = new HttpClient { Timeout = _patience };
        try
        {
            using var response = await http.GetAsync(health, HttpCompletionOption.ResponseHeadersRead);
            return (int)response.StatusCode < 500;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
