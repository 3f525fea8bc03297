using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.UI.Layout;

/// <summary>Overrides the size a layout group gives an element (negative: not set), or keeps it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private bool _ignoreLayout;

    /// <summary>The width a group gives the element, in canvas units; negative (the default) leaves it to the element.</summary>
    internal float PreferredWidth
    {
        get => _preferredWidth;
        set { _preferredWidth = value; Changed(); }
    }

    /// <summary>The height a group gives the element, in canvas units; negative (the default) leaves it to the element.</summary>
    public float PreferredHeight
    {
        get => _preferredHeight;
        set { _preferredHeight = value; Changed(); }
    }

    /// <summary>The group leaves this element where it is and skips it.</summary>
    internal bool IgnoreLayout
    {
        get => _ignoreLayout;
        set { _ignoreLayout = value; Changed(); }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RectTransform.NotifyStructureChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RectTransform.NotifyStructureChanged(this);

    private void Changed() => GetComponent<RectTransform>()?.MarkLayoutDirty();
}
