using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Presentation.Canvas;

/// <summary>
/// Keeps the whole reference layout on screen whatever the window's shape: a window wider than the
/// reference scales with its height, a narrower one with its width (the layout's spare room goes to
/// the long side, where the anchored edges spread out).
/// </summary>
public sealed class CanvasFit : Component, IUpdate
{
    private Engine.UI.Canvas? _canvas;

    protected override void Start() => Fit();

    public void Update() => Fit();

    public void Fit()
    {
        _canvas ??= GetComponent<Engine.UI.Canvas>();
        var platform = Application.CurrentOrNull?.Platform;
        if (_canvas == null || platform == null || platform.ScreenWidth <= 0 || platform.ScreenHeight <= 0)
            return;
        var reference = _canvas.ReferenceResolution;
        var match = platform.ScreenWidth / (float)platform.ScreenHeight >= reference.X / reference.Y ? 1f : 0f;
        if (_canvas.MatchWidthOrHeight != match)
            _canvas.MatchWidthOrHeight = match;
    }
}
