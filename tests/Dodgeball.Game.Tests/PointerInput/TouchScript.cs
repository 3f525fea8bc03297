using System.Numerics;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Game.Tests.PointerInput;

/// <summary>A phone's fingers set by the test, frame by frame: how many touch, where the first is, and its edges.</summary>
public sealed class TouchScript : IPointerSource
{
    private int _touches;
    private int _touchesBefore;

    public Vector2 Position { get; set; }
    public int TouchCount => _touches;
    public Vector2 FirstTouchPosition => Position;
    public int ScreenWidth => 1080;
    public bool IsHeld => _touches > 0;
    public bool IsPressed => _touches > 0 && _touchesBefore == 0;
    public bool IsReleased => _touches == 0 && _touchesBefore > 0;

    /// <summary>The fingers of the coming frame.</summary>
    public void Set(int touches, Vector2 position)
    {
        _touchesBefore = _touches;
        _touches = touches;
        Position = position;
    }

    /// <summary>The same fingers as last frame (no edges).</summary>
    public void Hold() => _touchesBefore = _touches;
}
