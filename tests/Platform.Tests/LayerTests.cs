using Windstack.Platform.Scene;

namespace Windstack.Platform.Tests;

/// <summary>The engine layer stands alone: the rules, the protocol and the game sit on it, never under it.</summary>
public class LayerTests
{
    [Fact]
    public void The_engine_layer_uses_no_other_assembly_of_the_game()
    {
        var ours = typeof(Engine).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(name => name.StartsWith("Windstack", StringComparison.Ordinal));
        Assert.Empty(ours);
    }

    /// <summary>A constant taken from another project leaves no trace in the assembly, so the project file is read too.</summary>
    [Fact]
    public void The_engine_layer_project_refers_to_no_other_project()
    {
        var project = File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Platform", "Platform.csproj"));
        Assert.DoesNotContain("ProjectReference", project);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Windstack.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Windstack.sln above {AppContext.BaseDirectory}.");
    }
}
