namespace Windstack.Desktop.Tests;

public class AwayWatchTests
{
    // Each case: the window's state frame by frame (minimised, focused), and whether the player counts as away after each.
    [Theory]
    [InlineData("-F -F", "00")]
    [InlineData("-F -- -F", "010")]
    [InlineData("-F MF M- -F", "0110")]
    [InlineData("-- -- M-", "001")] // no window manager ever gave the keyboard: only minimising counts
    public void The_player_is_away_while_the_window_is_minimised_or_has_lost_the_keyboard(string frames, string away)
    {
        var watch = new AwayWatch();
        var seen = string.Concat(frames.Split(' ').Select(f => watch.Update(f[0] == 'M', f[1] == 'F') ? '1' : '0'));
        Assert.Equal(away, seen);
    }
}
