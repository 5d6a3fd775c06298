namespace Windstack.Platform.Services;

/// <summary>
/// The player's files for this run: the preferences and the log file in the data folder. Where no
/// data folder can be had or made, both live in memory for the run (the log still reaches the
/// console), and the log says so once.
/// </summary>
public sealed class PlayerFiles : IDisposable
{
    private PlayerFiles(string? folder, Preferences prefs, FileLogSink? logFile)
    {
        Folder = folder;
        Prefs = prefs;
        LogFile = logFile;
    }

    /// <summary>The data folder in use, or null when everything is kept in memory.</summary>
    public string? Folder { get; }

    public Preferences Prefs { get; }

    public FileLogSink? LogFile { get; }

    /// <summary>Opens the files in the folder (null: there is none) and attaches the log file to the log.</summary>
    public static PlayerFiles Open(string? folder, Log log)
    {
        if (folder == null)
        {
            log.Error("No data folder (there is no home folder, and XDG_DATA_HOME is not set): "
                      + "the settings and the log are kept for this run only.");
            return new PlayerFiles(null, new Preferences(log), null);
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The data folder {folder} cannot be made ({e.Message}): the settings and the log are kept for this run only.");
            return new PlayerFiles(null, new Preferences(log), null);
        }
        FileLogSink? file = null;
        var logPath = Path.Combine(folder, "windstack.log");
        try
        {
            file = new FileLogSink(logPath);
            log.Attach(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The log file {logPath} cannot be written ({e.Message}); the log goes to the console only.");
        }
        return new PlayerFiles(folder, new Preferences(Path.Combine(folder, "preferences.json"), log), file);
    }

    /// <summary>The last preference change goes to the disk, then the log file closes; nothing here throws.</summary>
    public void Dispose()
    {
        Prefs.Dispose();
        LogFile?.Dispose();
    }
}
