using System.Diagnostics;
using System.Numerics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Game.Tests.Window;

/// <summary>
/// A finger on a window of this process, moved through the X server: one xdotool reading commands
/// as they come, so that presses, slides and lifts land in real time while the game runs.
/// </summary>
internal sealed class XdoFinger : IDisposable
{
    private readonly Process _xdo;
    private readonly IPlatform _platform;
    private readonly string _window;

    public XdoFinger(IPlatform platform, string title)
    {
        _platform = platform;
        using (var search = Process.Start(new ProcessStartInfo("xdotool", $"search --sync --name \"{title}\"") { UseShellExecute = false, RedirectStandardOutput = true })!)
        {
            _window = search.StandardOutput.ReadLine()?.Trim() ?? "";
            search.WaitForExit(5000);
        }
        if (_window.Length == 0)
            throw new InvalidOperationException("xdotool found no window named " + title);
        _xdo = Process.Start(new ProcessStartInfo("xdotool", "-") { UseShellExecute = false, RedirectStandardInput = true })!;
    }

    public bool Down { get; private set; }

    /// <summary>Where the finger is, in screen pixels from the bottom left.</summary>
    public Vector2 Position { get; private set; }

    public void MoveTo(Vector2 screen)
    {
        Position = screen;
        Send("mousemove --window " + _window + " " + XdoTool.WindowPoint(_platform, screen));
    }

    public void Press(Vector2 screen)
    {
        MoveTo(screen);
        Send("mousedown 1");
        Down = true;
    }

    public void Lift()
    {
        if (!Down)
            return;
        Send("mouseup 1");
        Down = false;
    }

    /// <summary>A click with no time between the press and the release, as a touchpad tap sends it.</summary>
    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Send("click 1");
    }

    private void Send(string line)
    {
        _xdo.StandardInput.WriteLine(line);
        _xdo.StandardInput.Flush();
    }

    public void Dispose()
    {
        Lift();
        _xdo.StandardInput.Close();
        if (!_xdo.WaitForExit(5000))
            _xdo.Kill();
        _xdo.Dispose();
    }
}
