/*
 * Deals a board, pauses the engine's time and checks that the game timer stands still through
 * further steps, then runs on from the same value.
 */
namespace Windstack.Game.Tests;

public class AwayTests
{
    [Fact]
    public void The_clock_stands_while_the_player_is_away_and_goes_on_when_back()
    {
        var table = new PlayTable();
        table.Deal(Boards.Spread);
        table.Host.Step(60);
        var before = table.Game.GameTimer;
        Assert.True(before.TotalSeconds >= 0.9);

        table.Engine.Time.Paused = true;
        table.Host.Step(600);
        Assert.Equal(before, table.Game.GameTimer);
        Assert.True(table.Game.IsGame);

        table.Engine.Time.Paused = false;
        table.Host.Step(60);
        // Sixty steps add one second; counting the 600 paused ones would add about ten more.
        Assert.Equal(before.TotalSeconds + 1, table.Game.GameTimer.TotalSeconds, 0.05);
    }
}
