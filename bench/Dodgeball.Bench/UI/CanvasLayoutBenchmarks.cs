using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Dodgeball.Bench.UI;

/// <summary>
/// What the canvas costs on a settings screen of 63 elements: a full relayout after the window
/// changes size, a relayout after one text changes, a steady frame where nothing changes (pointer
/// pass included), a frame with the pointer sweeping over the rows, and drawing the screen.
/// </summary>
[MemoryDiagnoser]
public class CanvasLayoutBenchmarks
{
    private const string LevelA = "Level 12";
    private const string LevelB = "Level 13";

    private CanvasScreen _screen = null!;
    private NullOverlay _overlay = null!;
    private bool _flip;
    private int _sweep;

    [GlobalSetup]
    public void Setup()
    {
        _screen = new CanvasScreen();
        _overlay = new NullOverlay();
        for (var i = 0; i < 120; i++)
            _screen.Frame();
        if (_screen.Canvas.ElementCount != 63)
            throw new InvalidOperationException("The screen has " + _screen.Canvas.ElementCount + " elements, not 63");
    }

    [GlobalCleanup]
    public void Cleanup() => _screen.Dispose();

    [Benchmark]
    public float RelayoutAfterResize()
    {
        // Another shape of window, so that the canvas's size in units changes and every rectangle moves.
        _flip = !_flip;
        _screen.Platform.ScreenWidth = _flip ? 640 : 540;
        _screen.System.LayoutNow();
        return _screen.Group.GetComponent<Dodgeball.Engine.UI.Layout.RectTransform>()!.Rect.Width;
    }

    [Benchmark]
    public float RelayoutAfterTextChange()
    {
        _flip = !_flip;
        _screen.Counter.Content = _flip ? LevelA : LevelB;
        _screen.System.LayoutNow();
        return _screen.Counter.TextBounds.Width;
    }

    [Benchmark]
    public int SteadyFrame()
    {
        _screen.Frame();
        return _screen.Clicks;
    }

    [Benchmark]
    public int PointerSweepFrame()
    {
        _sweep = (_sweep + 7) % 600;
        _screen.Platform.Input.MoveTo(new Vector2(270f, 180f + _sweep));
        _screen.Frame();
        return _screen.Clicks;
    }

    [Benchmark]
    public long DrawScreen()
    {
        _screen.System.DrawOverlay(_overlay);
        return _overlay.Calls;
    }
}
