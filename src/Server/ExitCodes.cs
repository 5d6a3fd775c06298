namespace Windstack.Server;

/// <summary>How the service ends, besides 0 for a normal stop.</summary>
public static class ExitCodes
{
    /// <summary>The SQLite file failed its check at start; the log names it.</summary>
    public const int DamagedDatabase = 3;
}
