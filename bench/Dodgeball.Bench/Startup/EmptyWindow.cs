using System.Diagnostics;
using Raylib_cs;

namespace Dodgeball.Bench.Startup;

/// <summary>The reference: a bare raylib window that draws one frame and says when.</summary>
public static class EmptyWindow
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "empty");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Raylib.CloseWindow();
        Console.WriteLine("first_frame_ms " + ms.ToString("F0"));
        return 0;
    }
}
