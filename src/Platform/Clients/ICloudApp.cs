namespace Windstack.Platform.Clients;

/// <summary>The cloud-app client: checks, and where it can repairs, what the online features depend on.</summary>
public interface ICloudApp
{
    /// <summary>Returns at once; the result completes with the status, on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependencies();
}
