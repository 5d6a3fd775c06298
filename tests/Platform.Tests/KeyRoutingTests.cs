using Windstack.Platform.Headless;
using Windstack.Platform.Scene;
using Windstack.Platform.Ui;

namespace Windstack.Platform.Tests;

/// <summary>
/// Keys and wheel turns go where the pointer would: to the window on top when they came, else
/// to the table. A shortcut of play written as any other (no check of its own for windows)
/// stays silent under a window.
/// </summary>
public class KeyRoutingTests
{
    /// <summary>A new key of play, as the next shortcut will be written: it reads the keys and nothing else.</summary>
    private sealed class NewShortcut : Component
    {
        public int Fired;

        public float Turned;

        public Action? OnFired;

        protected override void Update()
        {
            Turned += Engine.Input.Wheel;
            if (!Engine.Input.WentDown(Key.X)) return;
            Fired++;
            OnFired?.Invoke();
        }
    }

    /// <summary>What a window's own content heard.</summary>
    private sealed class WindowKeys : Component
    {
        public int Heard;

        public float Turned;

        public Action? OnHeard;

        protected override void Update()
        {
            Turned += Engine.Input.WheelFor(GameObject);
            if (!KeyWentDown(Key.X)) return;
            Heard++;
            OnHeard?.Invoke();
        }
    }

    private sealed class Stage
    {
        public Stage()
        {
            // The table's keys step first, as the scene's own objects come before windows opened later.
            Table = new GameObject(Host.Engine, "table").AddComponent<NewShortcut>();
            Lower = Open("lower");
            Upper = Open("upper");
            Lower.GameObject.Parent!.SetActive(false);
            Upper.GameObject.Parent!.SetActive(false);
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();

        public NewShortcut Table { get; }

        public WindowKeys Lower { get; }

        public WindowKeys Upper { get; }

        private WindowKeys Open(string name)
        {
            var root = new GameObject(Host.Engine, name);
            root.AddComponent<Window>();
            return new GameObject("content", root).AddComponent<WindowKeys>();
        }

        public void Show(WindowKeys window) => window.GameObject.Parent!.SetActive(true);

        public (int Table, int Lower, int Upper) Heard => (Table.Fired, Lower.Heard, Upper.Heard);
    }

    [Theory]
    [InlineData(false, false, 1, 0, 0)]
    [InlineData(true, false, 0, 1, 0)]
    [InlineData(true, true, 0, 0, 1)]
    public void A_key_goes_to_the_window_on_top_or_with_none_open_to_the_table(bool lower, bool upper, int table, int inLower, int inUpper)
    {
        var stage = new Stage();
        if (lower) stage.Show(stage.Lower);
        if (upper) stage.Show(stage.Upper);
        stage.Host.PressKey(Key.X);
        stage.Host.Step();
        Assert.Equal((table, inLower, inUpper), stage.Heard);
    }

    [Fact]
    public void A_key_taken_by_a_window_that_closes_on_it_does_not_go_on_to_the_table()
    {
        var stage = new Stage();
        stage.Show(stage.Lower);
        stage.Lower.OnHeard = () => stage.Lower.GameObject.Parent!.SetActive(false);
        stage.Host.PressKey(Key.X);
        stage.Host.Step(2);
        Assert.Equal((0, 1, 0), stage.Heard);

        // With the window gone the next press is the table's again.
        stage.Host.PressKey(Key.X);
        stage.Host.Step();
        Assert.Equal((1, 1, 0), stage.Heard);
    }

    [Fact]
    public void A_key_that_opens_a_window_is_not_taken_by_that_window_as_well()
    {
        var stage = new Stage();
        stage.Table.OnFired = () => stage.Show(stage.Upper);
        stage.Host.PressKey(Key.X);
        stage.Host.Step(2);
        Assert.Equal((1, 0, 0), stage.Heard);
        stage.Host.PressKey(Key.X);
        stage.Host.Step();
        Assert.Equal((1, 0, 1), stage.Heard);
    }

    [Fact]
    public void The_wheel_turns_for_the_window_on_top_and_a_key_over_everything_is_seen_by_all()
    {
        var stage = new Stage();
        stage.Host.Scroll(1f);
        stage.Host.Step();
        Assert.Equal((1f, 0f), (stage.Table.Turned, stage.Lower.Turned));

        stage.Show(stage.Lower);
        stage.Host.Scroll(2f);
        stage.Host.PressKey(Key.F1);
        stage.Host.Step();
        Assert.Equal((1f, 2f), (stage.Table.Turned, stage.Lower.Turned));
        Assert.True(stage.Host.Engine.Input.WentDownAnywhere(Key.F1));
        Assert.False(stage.Host.Engine.Input.WentDown(Key.F1));
    }
}
