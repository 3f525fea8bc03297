using System.Diagnostics;
using System.Numerics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Game.Tests.Window;

/// <summary>Drives a window of this process through the X server with xdotool, as a person's mouse and keys would.</summary>
internal static class XdoTool
{
    private const float Frame = 1f / 60f;

    /// <summary>Runs xdotool commands on the window of that title while the game keeps drawing frames, until <paramref name="done"/> or a while after xdotool ends; answers the frames run.</summary>
    public static int Drive(Application app, string title, string commands, Func<bool> done, int maxFrames = 900)
    {
        using var xdo = Process.Start(new ProcessStartInfo("xdotool", $"search --sync --name \"{title}\" {commands}")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        var frames = 0;
        while (!done() && (!xdo.HasExited || frames < 20) && frames < maxFrames)
        {
            app.RunFrame(Frame);
            Thread.Sleep(5);
            frames++;
        }
        xdo.WaitForExit(5000);
        // A few frames more, so the change is drawn and read.
        for (var i = 0; i < 3; i++)
            app.RunFrame(Frame);
        return frames + 3;
    }

    /// <summary>Runs frames of the window, without xdotool, until <paramref name="until"/> holds; false when it never did within <paramref name="maxFrames"/>.</summary>
    public static bool Pump(Application app, Func<bool> until, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (until())
                return true;
            app.RunFrame(Frame);
        }
        return until();
    }

    /// <summary>A screen point (origin at the bottom left) as xdotool's window coordinates (origin at the top left).</summary>
    public static string WindowPoint(IPlatform platform, Vector2 screen) => $"{(int)screen.X} {platform.ScreenHeight - 1 - (int)screen.Y}";
}
