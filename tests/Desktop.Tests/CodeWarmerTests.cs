/*
 * Runs CodeWarmer over four assemblies, each named through one type it holds, and demands zero
 * failures and a compiled count of at least 1000, so an empty pass cannot succeed.
 */
using Assets.Scripts;
using Windstack.GamesServices;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

public class CodeWarmerTests
{
    [Fact]
    public void Every_method_of_the_game_s_own_code_compiles_ahead_of_its_first_run()
    {
        var (compiled, failed) = CodeWarmer.Compile(
            [typeof(DesktopHost).Assembly, typeof(Engine).Assembly, typeof(StartScene).Assembly, typeof(OfflineGamesServices).Assembly]);

        Assert.Equal(0, failed);
        // The game scene's controller alone has a few hundred.
        Assert.InRange(compiled, 1000, int.MaxValue);
    }
}
