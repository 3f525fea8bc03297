using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.UI.Layout;

/// <summary>
/// The rectangle of an element of a canvas, in canvas units, placed in its parent's rectangle by
/// anchors (fractions of the parent), a pivot (a fraction of itself), an anchored position (pivot
/// from the anchor point) and a size delta (size beyond the anchors' span). The object's
/// <see cref="Transform"/> follows it: its world position is the pivot in screen pixels, and its
/// local scale and rotation scale and turn the element (and its children) about the pivot on screen.
/// Moving the transform (the pivot to a screen point, say) moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // The local position this rectangle last gave its transform. Copied with templates, so that a copy
    // can tell whether it was placed through its transform (at a screen point) before its first layout.
    private Vector2 _writtenPosition;

    [NonSerialized] internal Canvas? OwnerCanvas;
    [NonSerialized] internal RectTransform? ParentElement;
    [NonSerialized] internal int ListedGeneration = -1;
    [NonSerialized] internal Transform[] ChildSnapshot = Array.Empty<Transform>();
    [NonSerialized] internal int ChildSnapshotCount;

    [NonSerialized] internal Graphic? CachedGraphic;
    [NonSerialized] internal CanvasGroup? CachedGroup;
    [NonSerialized] internal Selectable? CachedSelectable;
    [NonSerialized] internal VerticalLayoutGroup? CachedLayoutGroup;
    [NonSerialized] internal LayoutElement? CachedLayoutElement;
    [NonSerialized] internal SafeArea? CachedSafeArea;

    [NonSerialized] internal bool LayoutDirty = true;
    [NonSerialized] internal bool RectChangedThisPass;
    [NonSerialized] internal bool MatrixChangedThisPass;
    [NonSerialized] private bool _laidOut;
    [NonSerialized] private RectTransform? _laidOutParent;
    [NonSerialized] private Vector2 _anchorReference;
    [NonSerialized] private Rect _rect;
    [NonSerialized] private Rect _canvasRect;

    [NonSerialized] private bool _hasMatrix;
    [NonSerialized] private Vector3 _seenPosition;
    [NonSerialized] private Quaternion _seenRotation;
    [NonSerialized] private Vector3 _seenScale;
    [NonSerialized] internal Matrix3x2 ScreenMatrix = Matrix3x2.Identity;
    [NonSerialized] internal Matrix3x2 InverseScreenMatrix = Matrix3x2.Identity;
    [NonSerialized] internal bool HasInverse = true;

    [NonSerialized] internal float GroupAlpha = 1f;
    [NonSerialized] internal bool GroupBlocksRaycasts = true;
    [NonSerialized] internal bool GroupInteractable = true;
    [NonSerialized] internal Matrix3x2 DrawCorrection = Matrix3x2.Identity;
    [NonSerialized] internal bool HasDrawCorrection;

    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; MarkLayoutDirty(); } }
    }

    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; MarkLayoutDirty(); } }
    }

    /// <summary>The point of the rectangle that sits at the anchored position (and that it scales and turns about), as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; MarkLayoutDirty(); } }
    }

    /// <summary>The pivot's offset from the anchor point (the anchors' span at the pivot's fractions), in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLaidOut();
            AbsorbTransformMove();
            return _anchoredPosition;
        }
        set
        {
            TakeOverTransformPosition();
            if (_anchoredPosition == value)
                return;
            _anchoredPosition = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The size beyond the anchors' span: the size itself when both anchors are at one point.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; MarkLayoutDirty(); } }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SetPositionAndSize(_anchoredPosition + offset * (Vector2.One - _pivot), _sizeDelta - offset);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SetPositionAndSize(_anchoredPosition + offset * _pivot, _sizeDelta + offset);
        }
    }

    /// <summary>The rectangle in its own space: canvas units, with the pivot at the origin (before scale and rotation).</summary>
    public Rect Rect
    {
        get { EnsureLaidOut(); return _rect; }
    }

    /// <summary>The rectangle in canvas units from the canvas's lower-left corner, as laid out (scale and rotation not applied).</summary>
    internal Rect CanvasRect
    {
        get { EnsureLaidOut(); return _canvasRect; }
    }

    /// <summary>The rectangle on screen in pixels from the lower-left corner (the bounds of its corners once scaled and turned).</summary>
    public Rect ScreenRect
    {
        get
        {
            EnsureLaidOut();
            var m = ToMatrix3x2(Transform.LocalToWorldMatrix);
            return BoundsOf(_rect, m);
        }
    }

    /// <summary>The pivot on screen, in pixels; setting it moves the element there.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var z = Transform.Position.Z;
            Transform.Position = new Vector3(value.X, value.Y, z);
        }
    }

    /// <summary>The canvas this element is drawn on, or null when it is under none.</summary>
    public Canvas? Canvas
    {
        get { EnsureLaidOut(); return IsListed ? OwnerCanvas : null; }
    }

    /// <summary>Anchors the rectangle to the whole parent (anchors 0 to 1, no offsets).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SetPositionAndSize(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Writes the four corners on screen in pixels: lower left, upper left, upper right, lower right.</summary>
    internal void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are written", nameof(corners));
        EnsureLaidOut();
        var m = ToMatrix3x2(Transform.LocalToWorldMatrix);
        corners[0] = Vector2.Transform(new Vector2(_rect.X, _rect.Y), m);
        corners[1] = Vector2.Transform(new Vector2(_rect.X, _rect.Y + _rect.Height), m);
        corners[2] = Vector2.Transform(new Vector2(_rect.X + _rect.Width, _rect.Y + _rect.Height), m);
        corners[3] = Vector2.Transform(new Vector2(_rect.X + _rect.Width, _rect.Y), m);
    }

    /// <summary>True when the screen point (pixels, lower-left origin) lies on the element as it is placed now.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenToLocalPoint(screenPoint, out var local) && _rect.Contains(local);

    /// <summary>Converts a screen point into this element's own space (canvas units, pivot at the origin); false when the element is flattened to a line.</summary>
    public bool ScreenToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        EnsureLaidOut();
        var m = ToMatrix3x2(Transform.LocalToWorldMatrix);
        if (!Matrix3x2.Invert(m, out var inverse))
        {
            localPoint = default;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Converts a point of this element's own space to screen pixels.</summary>
    public Vector2 LocalToScreenPoint(Vector2 localPoint)
    {
        EnsureLaidOut();
        return Vector2.Transform(localPoint, ToMatrix3x2(Transform.LocalToWorldMatrix));
    }

    /// <summary>Marks this rectangle for layout (and the layout group that places it, if any).</summary>
    internal void MarkLayoutDirty()
    {
        LayoutDirty = true;
        for (var p = ParentElement; p != null && p.CachedLayoutGroup != null; p = p.ParentElement)
            p.LayoutDirty = true;
        OwnerCanvas?.MarkNeedsLayout();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => NotifyStructureChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        OwnerCanvas?.MarkStructureDirty();
        NotifyStructureChanged(this);
    }

    /// <summary>Tells the canvas above a component that its elements or their parts changed.</summary>
    internal static void NotifyStructureChanged(Component component)
    {
        var rect = component as RectTransform ?? component.GameObject.GetComponent<RectTransform>();
        rect?.OwnerCanvas?.MarkStructureDirty();
        var canvas = component.GameObject.GetComponentInParent<Canvas>();
        if (canvas != null && canvas != component)
            canvas.MarkStructureDirty();
    }

    internal bool IsListed => OwnerCanvas != null && ListedGeneration == OwnerCanvas.Generation;

    internal Rect LocalRect => _rect;
    internal Rect LaidOutCanvasRect => _canvasRect;

    /// <summary>Brings the layout up to date before a read: lists this element if it is new or moved, then lays out what is dirty.</summary>
    internal void EnsureLaidOut()
    {
        if (!IsListed || ParentMoved())
        {
            // Inactive elements are never listed; asking again would rebuild the canvas for nothing.
            if (!GameObject.ActiveInHierarchy)
                return;
            var canvas = GameObject.GetComponentInParent<Canvas>();
            if (canvas == null || !canvas.IsActiveAndEnabled)
                return;
            canvas.MarkStructureDirty();
            canvas.EnsureLayout();
            return;
        }
        OwnerCanvas!.EnsureLayout();
    }

    private bool ParentMoved()
    {
        for (var e = this; e.ParentElement != null; e = e.ParentElement)
            if (e.Transform.Parent != e.ParentElement.Transform)
                return true;
        return false;
    }

    /// <summary>Sets the anchored position and size at once, without reading the transform first.</summary>
    private void SetPositionAndSize(Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        TakeOverTransformPosition();
        if (_anchoredPosition == anchoredPosition && _sizeDelta == sizeDelta)
            return;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        MarkLayoutDirty();
    }

    /// <summary>Layout groups and safe areas place their elements without marking themselves again.</summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        TakeOverTransformPosition();
        if (_anchorMin == anchorMin && _anchorMax == anchorMax && _anchoredPosition == anchoredPosition && _sizeDelta == sizeDelta)
            return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        LayoutDirty = true;
        OwnerCanvas?.MarkNeedsLayout();
    }

    /// <summary>The size this rectangle would have in a parent of the given size, from its anchors and size delta.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>A move of the transform since the last layout becomes part of the anchored position.</summary>
    private void AbsorbTransformMove()
    {
        if (!_laidOut || _laidOutParent != ParentElement)
            return;
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy == _writtenPosition)
            return;
        _anchoredPosition += xy - _writtenPosition;
        _writtenPosition = xy;
    }

    /// <summary>Before the anchored position is set outright: keep a pending transform move, or drop it when it cannot be read yet.</summary>
    private void TakeOverTransformPosition()
    {
        if (_laidOut && _laidOutParent == ParentElement)
        {
            AbsorbTransformMove();
            return;
        }
        var local = Transform.LocalPosition;
        _writtenPosition = new Vector2(local.X, local.Y);
    }

    /// <summary>Lays out the canvas's root: the whole screen in canvas units, pivot at the centre.</summary>
    internal void LayOutRoot(Vector2 canvasSize)
    {
        var rect = new Rect(-canvasSize * 0.5f, canvasSize);
        RectChangedThisPass = rect != _rect || !_laidOut;
        _rect = rect;
        _canvasRect = new Rect(Vector2.Zero, canvasSize);
        _laidOut = true;
        _laidOutParent = null;
        LayoutDirty = false;
        _writtenPosition = Vector2.Zero;
    }

    /// <summary>One element's step of the canvas pass: take transform moves, lay out if needed, write the transform; answers whether it was laid out.</summary>
    internal bool LayOut(RectTransform parent)
    {
        var parentChanged = !_laidOut || _laidOutParent != parent;
        var local = Transform.LocalPosition;
        var localXY = new Vector2(local.X, local.Y);
        var moved = localXY != _writtenPosition;
        if (!(LayoutDirty || parent.RectChangedThisPass || parentChanged || moved))
        {
            RectChangedThisPass = false;
            return false;
        }

        var parentRect = parent._rect;
        var parentMin = new Vector2(parentRect.X, parentRect.Y);
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        var anchorMin = parentMin + _anchorMin * parentSize;
        var anchorMax = parentMin + _anchorMax * parentSize;
        var size = anchorMax - anchorMin + _sizeDelta;
        var anchorReference = anchorMin + (anchorMax - anchorMin) * _pivot;
        if (moved)
        {
            // Under a new parent the transform's placement is the truth (it kept its world or local
            // placement); under the same parent, its move is added to the anchored position.
            if (parentChanged)
                _anchoredPosition = localXY - anchorReference;
            else
                _anchoredPosition += localXY - _writtenPosition;
        }
        var pivotPosition = anchorReference + _anchoredPosition;
        var rect = new Rect(-_pivot * size, size);
        var rectMinInParent = pivotPosition - _pivot * size;
        var canvasRect = new Rect(parent._canvasRect.Position + (rectMinInParent - parentMin), size);

        RectChangedThisPass = rect != _rect || canvasRect != _canvasRect || !_laidOut;
        _rect = rect;
        _canvasRect = canvasRect;
        _anchorReference = anchorReference;
        if (pivotPosition != localXY)
            Transform.LocalPosition = new Vector3(pivotPosition.X, pivotPosition.Y, local.Z);
        _writtenPosition = pivotPosition;
        _laidOut = true;
        _laidOutParent = parent;
        LayoutDirty = false;
        return true;
    }

    /// <summary>Refreshes the cached screen placement when the transform or anything above it changed; answers whether it did.</summary>
    internal bool RefreshMatrix(bool parentChanged)
    {
        var t = Transform;
        var position = t.LocalPosition;
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        if (_hasMatrix && !parentChanged && !RectChangedThisPass && position == _seenPosition && rotation == _seenRotation && scale == _seenScale)
        {
            MatrixChangedThisPass = false;
            return false;
        }
        _hasMatrix = true;
        _seenPosition = position;
        _seenRotation = rotation;
        _seenScale = scale;
        var m = ToMatrix3x2(t.LocalToWorldMatrix);
        MatrixChangedThisPass = m != ScreenMatrix || RectChangedThisPass || parentChanged;
        ScreenMatrix = m;
        HasInverse = Matrix3x2.Invert(m, out InverseScreenMatrix);
        return MatrixChangedThisPass;
    }

    /// <summary>
    /// The canvas root's step: a root under another object (a canvas inside a canvas) also moves
    /// when that object does, which its own local placement does not show.
    /// </summary>
    internal bool RefreshRootMatrix()
    {
        if (Transform.Parent == null || !_hasMatrix)
            return RefreshMatrix(false);
        return RefreshMatrix(ToMatrix3x2(Transform.LocalToWorldMatrix) != ScreenMatrix);
    }

    /// <summary>Hit test against the placement cached by the last pass.</summary>
    internal bool HitTest(Vector2 screenPoint)
    {
        if (!HasInverse)
            return false;
        return _rect.Contains(Vector2.Transform(screenPoint, InverseScreenMatrix));
    }

    internal Vector2 ScreenCenter => Vector2.Transform(new Vector2(_rect.X + _rect.Width * 0.5f, _rect.Y + _rect.Height * 0.5f), ScreenMatrix);

    /// <summary>The screen-plane part of a transform matrix (row vectors: p' = p * M).</summary>
    internal static Matrix3x2 ToMatrix3x2(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    internal static Rect BoundsOf(Rect local, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.X + local.Width, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.Y + local.Height), m);
        var d = Vector2.Transform(new Vector2(local.X + local.Width, local.Y + local.Height), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
