using Assets.Scripts;
using BenchmarkDotNet.Attributes;
using Windstack.Platform.Headless;

namespace Windstack.Bench;

/// <summary>
/// Whole headless frames of the game scene during play on a full Turtle board: start steps,
/// input, every component's frame step, routines, animation, physics and the HUD's text pass.
/// Drawing to a window is not included. At 60 frames a second a frame has 16.7 ms in all.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private PlayTable _table = null!;
    private Tile _free = null!;
    private HeadlessHost _menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        _table = new PlayTable(Layout.All[0]);
        _free = _table.FirstPair[0];
        _menu = new HeadlessHost();
        _menu.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        _menu.Engine.LoadSceneNow(GameScene.Name);
        _menu.Step(2);
    }

    /// <summary>
    /// A frame of the game scene as it opens, the menu over the bare table, the tiles hidden: what
    /// a game left at its menu does about eleven times a second.
    /// </summary>
    [Benchmark]
    public void MenuFrame() => _menu.Step();

    /// <summary>A frame in which the player does nothing: the clock and the status line move on.</summary>
    [Benchmark]
    public void PlayFrame() => _table.Host.Step();

    /// <summary>
    /// A frame with a press on a free tile: it is chosen, and the next press cancels the choice,
    /// so the highlight starts and stops in turn.
    /// </summary>
    [Benchmark]
    public void PlayFrameWithPress()
    {
        _table.Host.Press(_free.GameObject);
        _table.Host.Step();
        _table.Host.Audio.Played.Clear();
    }
}
