using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Engine.UI.Layout;

/// <summary>
/// Stacks the active child elements from the top down, in hierarchy order, inside a padding and
/// with spacing between them; the stack sits in the rectangle by <see cref="ChildAlignment"/>. By
/// default children take the full inner width and keep their own height. Children it places get
/// anchors at the upper-left corner; their pivots are kept.
/// </summary>
public sealed class VerticalLayoutGroup : Component, ILayoutElement
{
    private RectPadding _padding;
    private float _spacing;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private bool _controlChildWidth = true;
    private bool _controlChildHeight;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight;

    [NonSerialized] private RectTransform[] _children = Array.Empty<RectTransform>();
    [NonSerialized] private float[] _widths = Array.Empty<float>();
    [NonSerialized] private float[] _heights = Array.Empty<float>();

    /// <summary>Space kept inside the group's edges, in canvas units (none by default).</summary>
    public RectPadding Padding
    {
        get => _padding;
        set { _padding = value; Changed(); }
    }

    /// <summary>Space between two children, in canvas units (0 by default).</summary>
    public float Spacing
    {
        get => _spacing;
        set { _spacing = value; Changed(); }
    }

    /// <summary>Where the stack sits in the group's inner rectangle (upper left by default).</summary>
    internal TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; Changed(); }
    }

    /// <summary>Sets the children's widths: the inner width when <see cref="ChildForceExpandWidth"/>, else their preferred width.</summary>
    internal bool ControlChildWidth
    {
        get => _controlChildWidth;
        set { _controlChildWidth = value; Changed(); }
    }

    /// <summary>Sets the children's heights to their preferred heights (a text's lines, a layout element's value).</summary>
    public bool ControlChildHeight
    {
        get => _controlChildHeight;
        set { _controlChildHeight = value; Changed(); }
    }

    /// <summary>With <see cref="ControlChildWidth"/>, gives every child the full inner width (on by default).</summary>
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set { _childForceExpandWidth = value; Changed(); }
    }

    /// <summary>With <see cref="ControlChildHeight"/>, spreads the spare height evenly over the children.</summary>
    internal bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set { _childForceExpandHeight = value; Changed(); }
    }

    /// <summary>The padding plus the widest child's preferred width, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var self = GetComponent<RectTransform>();
            if (self == null)
                return 0f;
            self.EnsureLaidOut();
            var size = self.LocalRect.Size;
            var count = Gather(self);
            var widest = 0f;
            for (var i = 0; i < count; i++)
                widest = MathF.Max(widest, PreferredWidthOf(_children[i], size));
            return _padding.Left + _padding.Right + widest;
        }
    }

    /// <summary>The padding, spacing and children's heights at the group's current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var self = GetComponent<RectTransform>();
            if (self == null)
                return 0f;
            self.EnsureLaidOut();
            return GetPreferredHeight(self.LocalRect.Width);
        }
    }

    /// <summary>The padding, spacing and children's heights when the group is a given width.</summary>
    internal float GetPreferredHeight(float width)
    {
        var self = GetComponent<RectTransform>();
        if (self == null)
            return 0f;
        var size = new Vector2(width, self.LocalRect.Height);
        var count = Measure(self, size);
        var total = _padding.Top + _padding.Bottom + _spacing * Math.Max(0, count - 1);
        for (var i = 0; i < count; i++)
            total += _heights[i];
        return total;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RectTransform.NotifyStructureChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RectTransform.NotifyStructureChanged(this);

    /// <summary>Places the children in the group's current rectangle (during the canvas pass).</summary>
    internal void Apply(RectTransform self)
    {
        var rect = self.LocalRect;
        var size = new Vector2(rect.Width, rect.Height);
        var count = Measure(self, size);
        var innerWidth = size.X - _padding.Left - _padding.Right;
        var innerHeight = size.Y - _padding.Top - _padding.Bottom;
        var total = _spacing * Math.Max(0, count - 1);
        for (var i = 0; i < count; i++)
            total += _heights[i];
        var spare = innerHeight - total;
        if (_controlChildHeight && _childForceExpandHeight && spare > 0f && count > 0)
        {
            for (var i = 0; i < count; i++)
                _heights[i] += spare / count;
            spare = 0f;
        }
        var row = (int)_childAlignment / 3;
        var column = (int)_childAlignment % 3;
        var y = _padding.Top + (row == 0 ? 0f : row == 1 ? spare * 0.5f : spare);
        var corner = new Vector2(0f, 1f);
        for (var i = 0; i < count; i++)
        {
            var child = _children[i];
            var w = _widths[i];
            var h = _heights[i];
            var x = _padding.Left + (column == 0 ? 0f : column == 1 ? (innerWidth - w) * 0.5f : innerWidth - w);
            var pivot = child.Pivot;
            var position = new Vector2(x + pivot.X * w, -(y + (1f - pivot.Y) * h));
            child.SetDriven(corner, corner, position, new Vector2(w, h));
            y += h + _spacing;
        }
    }

    /// <summary>Finds the children and their sizes for a group of the given size; answers how many.</summary>
    private int Measure(RectTransform self, Vector2 size)
    {
        var count = Gather(self);
        var innerWidth = size.X - _padding.Left - _padding.Right;
        for (var i = 0; i < count; i++)
        {
            var child = _children[i];
            var w = !_controlChildWidth ? child.SizeIn(size).X
                : _childForceExpandWidth ? innerWidth
                : PreferredWidthOf(child, size);
            _widths[i] = w;
            _heights[i] = _controlChildHeight ? PreferredHeightOf(child, w, size) : child.SizeIn(size).Y;
        }
        return count;
    }

    private int Gather(RectTransform self)
    {
        var t = self.Transform;
        var count = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy)
                continue;
            var child = go.GetComponent<RectTransform>();
            if (child == null || !child.IsActiveAndEnabled)
                continue;
            var element = go.GetComponent<LayoutElement>();
            if (element != null && element.IsActiveAndEnabled && element.IgnoreLayout)
                continue;
            if (count == _children.Length)
            {
                var grown = Math.Max(4, count * 2);
                Array.Resize(ref _children, grown);
                Array.Resize(ref _widths, grown);
                Array.Resize(ref _heights, grown);
            }
            _children[count++] = child;
        }
        return count;
    }

    private static float PreferredWidthOf(RectTransform child, Vector2 parentSize)
    {
        var go = child.GameObject;
        var element = go.GetComponent<LayoutElement>();
        if (element != null && element.IsActiveAndEnabled && element.PreferredWidth >= 0f)
            return element.PreferredWidth;
        if (go.GetComponent<Text>() is { IsActiveAndEnabled: true } text)
            return text.PreferredWidth;
        if (go.GetComponent<VerticalLayoutGroup>() is { IsActiveAndEnabled: true } group)
            return group.PreferredWidth;
        return child.SizeIn(parentSize).X;
    }

    private static float PreferredHeightOf(RectTransform child, float width, Vector2 parentSize)
    {
        var go = child.GameObject;
        var element = go.GetComponent<LayoutElement>();
        if (element != null && element.IsActiveAndEnabled && element.PreferredHeight >= 0f)
            return element.PreferredHeight;
        if (go.GetComponent<Text>() is { IsActiveAndEnabled: true } text)
            return text.GetPreferredHeight(width);
        if (go.GetComponent<VerticalLayoutGroup>() is { IsActiveAndEnabled: true } group)
            return group.GetPreferredHeight(width);
        return child.SizeIn(parentSize).Y;
    }

    private void Changed() => GetComponent<RectTransform>()?.MarkLayoutDirty();
}
