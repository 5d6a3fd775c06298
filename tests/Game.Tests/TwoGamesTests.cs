using Windstack.Platform.Ui;

namespace Windstack.Game.Tests;

using Assets.Scripts;

/// <summary>
/// The scene plays game after game on the same tiles: a second whole game of automatic play on
/// one scene ends as the first did, started from the result window as a player starts it. (A
/// deal made under the open result window would wait for it for ever: automatic play waits for
/// windows to close, and no button of the game deals without closing the result first.)
/// </summary>
public class TwoGamesTests
{
    private const int FiveMinutes = 60 * 60 * 5;

    private static void PlayToTheEnd(PlayTable table, int game)
    {
        table.Game.PlayGameCheat();
        Assert.True(table.Host.StepUntil(() => !table.Game.IsGame, FiveMinutes),
            $"Game {game} did not end within five minutes of automatic play ({table.Game.PairList.Count} pairs free, " +
            $"{table.Tiles.Count(t => !t.Released)} tiles left, automatic play {(table.Game.IsAutoPlaying ? "running" : "stopped")}).");
        Assert.True(table.Host.StepUntil(() => table.Result.GameObject.ActiveInHierarchy, 60 * 10), $"Game {game} ended with no result.");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_game_started_from_the_result_window_plays_to_its_end(bool replay)
    {
        var table = new PlayTable();
        table.Deal(TileCollection.Layouts[0]);
        PlayToTheEnd(table, 1);
        var left = table.Tiles.Count(t => !t.Released);
        if (replay) table.Host.Click(table.Engine.Find("ButtonResultReplay")!.GetComponent<Button>()!);
        else
        {
            table.Host.Click(table.Result.ButtonNewGame!);
            Assert.True(table.Host.StepUntil(() => table.Menu.ButtonNewGameStart!.GameObject.ActiveInHierarchy, 60 * 30),
                "The new-game window did not open after the result.");
            table.Host.Click(table.Menu.ButtonNewGameStart!);
        }
        Assert.True(table.Host.StepUntil(() => table.Game.IsGame && !table.Game.IsDealing, 60 * 30), "The second game was not dealt.");
        Assert.Equal(144, table.Tiles.Count(t => !t.Released));
        PlayToTheEnd(table, 2);
        Assert.True(left < 144 && table.Tiles.Count(t => !t.Released) < 144);
    }
}
