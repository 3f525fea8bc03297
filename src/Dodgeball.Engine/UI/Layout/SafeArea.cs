using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.UI.Layout;

/// <summary>
/// Fits its element (a full-screen panel just under the canvas) to the window's safe area, so that
/// what is anchored to its edges keeps clear of notches. It sets the anchors to the safe area's
/// fractions of the window, with no offsets, whenever the safe area changes.
/// </summary>
public sealed class SafeArea : Component
{
    [NonSerialized] private Rect _applied;
    [NonSerialized] private int _appliedWidth = -1;
    [NonSerialized] private int _appliedHeight = -1;

    /// <summary>The safe area last applied, in pixels.</summary>
    internal Rect Applied => _applied;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _appliedWidth = -1;
        RectTransform.NotifyStructureChanged(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => RectTransform.NotifyStructureChanged(this);

    internal void Apply(RectTransform rect, Rect area, int width, int height)
    {
        if (area == _applied && width == _appliedWidth && height == _appliedHeight)
            return;
        _applied = area;
        _appliedWidth = width;
        _appliedHeight = height;
        if (width <= 0 || height <= 0)
            return;
        var min = new Vector2(area.X / width, area.Y / height);
        var max = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
        rect.SetDriven(min, max, Vector2.Zero, Vector2.Zero);
    }
}
