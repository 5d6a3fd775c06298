using Raylib_cs;

namespace Windstack.Bench.EmptyWindow;

/// <summary>
/// The least a Raylib-cs window costs: a 1280×800 window, cleared once, then only waiting for
/// events. The desktop harness measures it beside the game as the floor of memory and start-up.
/// With "tick" as its argument it also draws the whole window once a second with a line of
/// text, as a clock would: the floor of what a ticking clock costs through the same OpenGL.
/// </summary>
internal static class Program
{
    private static void Main(string[] args)
    {
        var tick = args is ["tick"];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 800, "Empty");
        if (!tick) Raylib.EnableEventWaiting();
        var shown = -1;
        while (!Raylib.WindowShouldClose())
        {
            var second = (int)Raylib.GetTime();
            if (!tick || second != shown)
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
