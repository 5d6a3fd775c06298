namespace Windstack.Platform.Clients;

/// <summary>The answer of the cloud-app client's dependency check; only Available lets the online features run.</summary>
public enum DependencyStatus
{
    Available,

    /// <summary>The data folder cannot be created or written.</summary>
    DataFolderNotWritable,

    /// <summary>There is no data folder at all (no home folder): the start-up has said so already.</summary>
    NoDataFolder,

    /// <summary>The scores database does not open.</summary>
    ScoresUnavailable,

    /// <summary>A leaderboard server is configured but gave no usable answer in time.</summary>
    ServerUnreachable,

    /// <summary>A check itself failed before it could tell.</summary>
    CheckFailed,
}
