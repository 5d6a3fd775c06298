using Raylib_cs;

namespace Windstack.Bench.EmptyWindow;

/// <summary>
/// The least a Raylib-cs window costs: a 1280×800 window, cleared once, then only waiting for
/// events. The desktop harness measures it beside the game as the floor of memory and start-up.
/// With "tick" as its argument it also draws the whole window once a second with a line of
/// text, as a clock would: the floor of what a ticking clock costs through the same OpenGL.
/// With "move" it draws the whole window every frame at the display's rate, one tile-sized
/// rectangle moved a little each time: the floor of what a moving picture costs.
/// </summary>
internal static class Program
{
    private static void Main(string[] args)
    {
        var tick = args is ["tick"];
        var move = args is ["move"];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (move ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(1280, 800, "Empty");
        if (move) Raylib.SetTargetFPS(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) is > 0 and var rate ? rate : 60);
        else if (!tick) Raylib.EnableEventWaiting();
        var shown = -1;
        var frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            var second = (int)Raylib.GetTime();
            if (move)
            {
                frame++;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(16, 58, 51, 255));
                Raylib.DrawRectangle(200 + frame * 7 % 800, 200 + frame * 3 % 300, 60, 80, new Color(240, 232, 212, 255));
                Raylib.EndDrawing();
            }
            else if (!tick || second != shown)
            {
                shown = second;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(16, 58, 51, 255));
                if (tick) Raylib.DrawText($"0:{second}", 20, 12, 20, Color.RayWhite);
                Raylib.EndDrawing();
            }
            else
            {
                Raylib.WaitTime(0.05);
                Raylib.PollInputEvents();
            }
        }
        Raylib.CloseWindow();
    }
}
