using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.UI;

/// <summary>
/// The root of a screen-space interface: its rectangle is the whole window, measured in canvas units
/// scaled from a reference resolution, and its elements (the objects below it with a
/// <see cref="Layout.RectTransform"/>) draw in hierarchy order, later children over earlier ones.
/// Canvases draw by <see cref="SortOrder"/>, higher over lower. Layout is cached: it is redone only
/// for what changed (a property, the hierarchy, the window size).
/// </summary>
public sealed class Canvas : Component, IUpdate
{
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _matchWidthOrHeight = 0.5f;
    private int _sortOrder;

    [NonSerialized] private UISystem? _system;
    [NonSerialized] private RectTransform? _root;
    [NonSerialized] private readonly List<RectTransform> _elements = new();
    [NonSerialized] private bool _structureDirty = true;
    [NonSerialized] private bool _needsLayout = true;
    [NonSerialized] private bool _scaleDirty = true;
    [NonSerialized] private bool _inPass;
    [NonSerialized] private int _generation;
    [NonSerialized] private int _laidWidth = -1;
    [NonSerialized] private int _laidHeight = -1;
    [NonSerialized] private float _scale = 1f;

    /// <summary>The window size the interface is designed for; the canvas scales from it.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "A reference resolution must be positive");
            _referenceResolution = value;
            _scaleDirty = true;
            _needsLayout = true;
        }
    }

    /// <summary>0 scales with the width's ratio, 1 with the height's, between the two on a log scale.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            _scaleDirty = true;
            _needsLayout = true;
        }
    }

    /// <summary>Higher sort orders draw over lower ones and take the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
                return;
            _sortOrder = value;
            _system?.SortOrderChanged(this);
        }
    }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get { EnsureLayout(); return _scale; }
    }

    /// <summary>The canvas's size in canvas units (the window divided by the scale factor).</summary>
    internal Vector2 Size => RectTransform.Rect.Size;

    /// <summary>The canvas's own rectangle (the whole window), added on first use if the object has none.</summary>
    public RectTransform RectTransform => _root ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The elements drawn, in draw order (the canvas's own rectangle first).</summary>
    public int ElementCount
    {
        get { EnsureLayout(); return _elements.Count; }
    }

    /// <summary>
    /// The scale of a canvas scaler: the log-space blend of the width and height ratios, so that
    /// halfway between them a window twice as wide and half as tall keeps the scale of 1.
    /// </summary>
    internal static float ComputeScaleFactor(Vector2 screenSize, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        if (screenSize.X <= 0f || screenSize.Y <= 0f)
            return 1f;
        var logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    internal Vector2 ScreenToCanvasPoint(Vector2 screenPoint) => screenPoint / ScaleFactor;

    internal Vector2 CanvasToScreenPoint(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>Lays out now whatever is dirty (reads of rectangles do this by themselves).</summary>
    public void ForceLayout() => EnsureLayout();

    /// <summary>Pointer events run at the first canvas update of the frame, if nothing asked for them earlier.</summary>
    public void Update() => _system?.ProcessFrame();

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _system = UISystem.Install(GameObject.RequireApp());
        _system.Register(this);
        _ = RectTransform;
        MarkStructureDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
        _generation++;
    }

    internal int Generation => _generation;
    internal List<RectTransform> Elements => _elements;
    internal int RegistrationIndex { get; set; }

    internal void MarkStructureDirty()
    {
        _structureDirty = true;
        _needsLayout = true;
        _system?.InvalidateHits();
    }

    internal void MarkNeedsLayout() => _needsLayout = true;

    /// <summary>Lays out if a property, the hierarchy or the window changed since the last pass.</summary>
    internal void EnsureLayout()
    {
        var system = _system;
        if (system == null || _inPass)
            return;
        system.RefreshScreen();
        if (_structureDirty || _needsLayout || _scaleDirty || system.ScreenWidth != _laidWidth || system.ScreenHeight != _laidHeight)
            Pass(system);
    }

    /// <summary>The pass of every frame: finds hierarchy changes, then takes transform moves and lays out; answers whether anything moved.</summary>
    internal bool FramePass()
    {
        var system = _system;
        if (system == null || _inPass)
            return false;
        if (!_structureDirty && ChildrenChanged())
            MarkStructureDirty();
        return Pass(system);
    }

    private bool ChildrenChanged()
    {
        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            var t = e.Transform;
            if (t.ChildCount != e.ChildSnapshotCount)
                return true;
            var snapshot = e.ChildSnapshot;
            for (var k = 0; k < e.ChildSnapshotCount; k++)
                if (t.GetChild(k) != snapshot[k])
                    return true;
        }
        return false;
    }

    private bool Pass(UISystem system)
    {
        _inPass = true;
        try
        {
            var changed = false;
            if (_structureDirty)
            {
                Rebuild();
                changed = true;
            }
            var width = system.ScreenWidth;
            var height = system.ScreenHeight;
            if (_scaleDirty || width != _laidWidth || height != _laidHeight)
            {
                _scale = ComputeScaleFactor(new Vector2(width, height), _referenceResolution, _matchWidthOrHeight);
                _laidWidth = width;
                _laidHeight = height;
                _scaleDirty = false;
                changed = true;
            }
            var root = RectTransform;
            PlaceRoot(root.Transform, width, height);
            var rootDirty = root.LayoutDirty;
            root.LayOutRoot(new Vector2(width, height) / _scale);
            changed |= root.RefreshRootMatrix();
            ApplyGroup(root, null);
            if (root.CachedLayoutGroup != null && (rootDirty || root.RectChangedThisPass))
                root.CachedLayoutGroup.Apply(root);

            var safeArea = system.SafeArea;
            for (var i = 1; i < _elements.Count; i++)
            {
                var e = _elements[i];
                var parent = e.ParentElement!;
                e.CachedSafeArea?.Apply(e, safeArea, width, height);
                if (e.LayOut(parent))
                {
                    if (e.CachedGraphic is Text text)
                        text.RefreshLayout();
                    e.CachedLayoutGroup?.Apply(e);
                }
                changed |= e.RefreshMatrix(parent.MatrixChangedThisPass);
                ApplyGroup(e, parent);
            }
            _needsLayout = false;
            return changed;
        }
        finally
        {
            _inPass = false;
        }
    }

    private void PlaceRoot(Transform t, int width, int height)
    {
        var position = new Vector3(width * 0.5f, height * 0.5f, 0f);
        if (t.Position != position)
            t.Position = position;
        if (t.Rotation != Quaternion.Identity)
            t.Rotation = Quaternion.Identity;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(
            parentScale.X != 0f ? _scale / parentScale.X : _scale,
            parentScale.Y != 0f ? _scale / parentScale.Y : _scale,
            parentScale.Z != 0f ? 1f / parentScale.Z : 1f);
        if (t.LocalScale != scale)
            t.LocalScale = scale;
    }

    private static void ApplyGroup(RectTransform e, RectTransform? parent)
    {
        var group = e.CachedGroup;
        var alpha = parent?.GroupAlpha ?? 1f;
        var blocks = parent?.GroupBlocksRaycasts ?? true;
        var interactable = parent?.GroupInteractable ?? true;
        if (group != null)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }
        e.GroupAlpha = alpha;
        e.GroupBlocksRaycasts = blocks;
        e.GroupInteractable = interactable;
    }

    private void Rebuild()
    {
        _generation++;
        _elements.Clear();
        List(RectTransform, null);
        _structureDirty = false;
        _needsLayout = true;
    }

    private void List(RectTransform e, RectTransform? parent)
    {
        e.OwnerCanvas = this;
        e.ParentElement = parent;
        e.ListedGeneration = _generation;
        CacheParts(e);
        // Children's order may have changed under a layout group.
        if (e.CachedLayoutGroup != null)
            e.LayoutDirty = true;
        _elements.Add(e);

        var t = e.Transform;
        var count = t.ChildCount;
        if (e.ChildSnapshot.Length < count)
            e.ChildSnapshot = new Transform[count];
        e.ChildSnapshotCount = count;
        for (var i = 0; i < count; i++)
            e.ChildSnapshot[i] = t.GetChild(i);
        for (var i = 0; i < count; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy)
                continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect == null || !rect.IsActiveAndEnabled)
                continue;
            // A canvas below a canvas draws on its own, by its own sort order.
            if (child.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                continue;
            List(rect, e);
        }
    }

    private static void CacheParts(RectTransform e)
    {
        e.CachedGraphic = null;
        e.CachedGroup = null;
        e.CachedSelectable = null;
        e.CachedLayoutGroup = null;
        e.CachedLayoutElement = null;
        e.CachedSafeArea = null;
        var go = e.GameObject;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (!c.IsActiveAndEnabled)
                continue;
            switch (c)
            {
                case Graphic g when e.CachedGraphic == null:
                    e.CachedGraphic = g;
                    break;
                case CanvasGroup group when e.CachedGroup == null:
                    e.CachedGroup = group;
                    break;
                case Selectable s when e.CachedSelectable == null:
                    e.CachedSelectable = s;
                    break;
                case VerticalLayoutGroup layout when e.CachedLayoutGroup == null:
                    e.CachedLayoutGroup = layout;
                    break;
                case LayoutElement element when e.CachedLayoutElement == null:
                    e.CachedLayoutElement = element;
                    break;
                case SafeArea area when e.CachedSafeArea == null:
                    e.CachedSafeArea = area;
                    break;
            }
        }
    }

    /// <summary>The topmost element that takes the pointer at a screen point, from the placement of the last pass.</summary>
    internal Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            var g = e.CachedGraphic;
            if (g == null || !g.RaycastTarget || !e.GroupBlocksRaycasts)
                continue;
            if (e.HitTest(screenPoint))
                return g;
        }
        return null;
    }

    internal void Draw(UIPainter painter)
    {
        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            var parent = e.ParentElement;
            var correction = parent != null && parent.HasDrawCorrection ? parent.DrawCorrection : Matrix3x2.Identity;
            var hasCorrection = parent != null && parent.HasDrawCorrection;
            var selectable = e.CachedSelectable;
            if (selectable != null)
            {
                selectable.ApplyTint(e.GroupInteractable);
                var scale = selectable.VisualScale;
                if (scale != 1f)
                {
                    correction = Matrix3x2.CreateScale(scale, e.ScreenCenter) * correction;
                    hasCorrection = true;
                }
            }
            e.DrawCorrection = correction;
            e.HasDrawCorrection = hasCorrection;

            var g = e.CachedGraphic;
            if (g == null || e.GroupAlpha <= 0f)
                continue;
            var color = g.Color * g.StateTint;
            if (color.A <= 0f)
                continue;
            painter.SetElement(hasCorrection ? e.ScreenMatrix * correction : e.ScreenMatrix, e.GroupAlpha, color, e.LocalRect);
            g.Draw(painter);
        }
    }
}
