/*
 * Starts the game with a single argument and judges its exit code and its two output streams. Each
 * test goes through Run, which waits for the process to end before reading anything. Two tests
 * also compare the answer with files beside the solution, which Repository finds by climbing from
 * the test binaries.
 */
using System.Text.RegularExpressions;

namespace Windstack.Desktop.Tests;

/// <summary>What the program answers on its command line, with no display at all.</summary>
public class CommandLineTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--version", 0, true)]
    [InlineData("--help", 0, true)]
    [InlineData("-h", 0, true)]
    [InlineData("--versio", 2, false)]
    [InlineData("play", 2, false)]
    public void Options_answer_without_a_window_and_anything_else_is_refused(string argument, int exitCode, bool onStandardOutput)
    {
        var (output, errors, code) = Run(argument);
        Assert.Equal(exitCode, code);
        Assert.Equal(onStandardOutput, output.Length > 0);
        // Just one stream may speak: "--versio" must leave standard output empty and name itself,
        // in quotes, among the errors.
        Assert.Equal(!onStandardOutput, errors.Length > 0);
        if (!onStandardOutput) Assert.Contains($"'{argument}'", errors);
    }

    [Fact]
    public void Version_is_the_one_the_project_sets()
    {
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(Repository(), "Directory.Build.props"));
        var version = props.Descendants("Version").Single().Value;
        Assert.Equal($"Windstack {version}", Run("--version").Output.Trim());
    }

    /// <summary>Every environment variable the README names for the game (not those of its tests or of the server) is in the help.</summary>
    [Fact]
    public void Help_lists_the_options_and_the_environment_the_readme_names()
    {
        var help = Run("--help").Output;
        Assert.Contains("--version", help);
        Assert.Contains("--help", help);
        // The split consumes the "## " marker, so each section begins with its title and
        // StartsWith can drop two by name.
        var player = Regex.Split(File.ReadAllText(Path.Combine(Repository(), "README.md")), @"^## ", RegexOptions.Multiline)
            .Where(section => !section.StartsWith("Test it") && !section.StartsWith("The leaderboard server"));
        // An underscore is required: `$XDG_DATA_HOME` yields XDG_DATA_HOME, while `DISPLAY` is
        // passed over.
        var named = player.SelectMany(section => Regex.Matches(section, @"`\$?([A-Z][A-Z0-9]*_[A-Z0-9_]+)").Select(m => m.Groups[1].Value))
            .Distinct().ToArray();
        // Without these two known names, a pattern that matched nothing would let the loop below
        // pass unnoticed.
        Assert.Contains("WINDSTACK_LEADERBOARD_SERVER", named);
        Assert.Contains("XDG_DATA_HOME", named);
        foreach (var name in named) Assert.Contains(name, help);
    }

    private static (string Output, string Errors, int Code) Run(string argument)
    {
        using var game = GameProcess.Start(NoDisplay, null, argument);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"windstack {argument} did not end.");
        return (string.Join('\n', game.Output), string.Join('\n', game.Errors), game.ExitCode);
    }

    private static string Repository()
    {
        // Parent is null above the root, which ends the climb and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Windstack.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Windstack.sln above the tests.");
    }
}
