using Windstack.Desktop.Backend;

namespace Windstack.Desktop.Tests;

/// <summary>
/// On the software renderer the game draws on its own thread, not with one more per core, unless
/// the player chose a count: the threads the renderer started are counted in the running program.
/// </summary>
public class SoftwareRenderingTests
{
    [WindowTheory]
    [InlineData(null)]
    [InlineData("2")]
    [InlineData("6")]
    public void The_software_renderer_draws_on_the_game_s_thread_or_with_as_many_as_the_player_set(string? set)
    {
        using var play = PlaySession.Start(640, 480, new Dictionary<string, string?> { [SoftwareRendering.Variable] = set }, untilGame: false);
        var expected = set == null ? SoftwareRendering.Threads : int.Parse(set);
        var threads = Directory.GetDirectories($"/proc/{play.Game.Id}/task")
            .Count(t => File.Exists(Path.Combine(t, "comm")) && File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal));
        Assert.Equal(expected, threads);
        play.Passed();
    }
}
