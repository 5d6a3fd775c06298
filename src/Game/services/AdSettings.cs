using System.Reflection;

namespace Assets.Scripts;

/// <summary>
/// The ad placements and the store links of this build (`-p:InterstitialPlacement=...`,
/// `RewardedPlacement`, `StoreHost`, `OtherApps`; the build refuses any other shape).
/// </summary>
public static class AdSettings
{
    public static readonly string InterstitialPlacement = Setting("InterstitialPlacement");

    public static readonly string RewardedPlacement = Setting("RewardedPlacement");

    public static readonly string StoreHost = Setting("StoreHost");

    /// <summary>The three other apps of the maker: the name the player reads and the package the store knows.</summary>
    public static readonly (string Name, string Package)[] OtherApps = Setting("OtherApps")
        .Split(';')
        .Select(app => app.Split('|'))
        .Select(parts => (parts[0].Trim(), parts[1].Trim()))
        .ToArray();

    private static string Setting(string key) =>
        typeof(AdSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().SingleOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"The build gave no {key}.");
}
