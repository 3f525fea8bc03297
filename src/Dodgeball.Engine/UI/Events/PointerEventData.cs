using System.Numerics;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.UI.Events;

/// <summary>
/// What the pointer is doing, handed to every pointer handler. One instance is reused frame after
/// frame: read it inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>0 for the primary pointer (the mouse button or the first finger).</summary>
    internal int PointerId { get; set; }

    /// <summary>Where the pointer is, in pixels from the bottom-left corner of the window.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame, in pixels.</summary>
    internal Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    internal Vector2 PressPosition { get; set; }

    /// <summary>True between the begin-drag and the end-drag events.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The topmost element under the pointer that blocks it (null over the world).</summary>
    internal GameObject? Hovered { get; set; }

    /// <summary>The object that took the pointer-down (or, failing one, the click handler under it).</summary>
    internal GameObject? PressTarget { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    internal GameObject? DragTarget { get; set; }
}
