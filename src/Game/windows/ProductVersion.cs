using System.Reflection;

namespace Assets.Scripts;

/// <summary>The game's version as the build stamped it (Directory.Build.props sets it once for every project).</summary>
public static class ProductVersion
{
    public static string Text { get; } =
        typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? throw new InvalidOperationException("The build stamped no version.");
}
