using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI;

/// <summary>
/// A visibility group over an element and its children: its alpha multiplies theirs, it can switch
/// their selectables off (<see cref="Interactable"/>) and let the pointer through them to what lies
/// below (<see cref="BlocksRaycasts"/>).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;

    /// <summary>Opacity factor of the group, clamped to 0..1 (1 by default).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the group's selectables answer the pointer (on by default); nested groups must all allow it.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether the group's graphics take the pointer (on by default); off, it passes through to what lies below.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value)
                return;
            _blocksRaycasts = value;
            App?.GetSystem<UISystem>()?.InvalidateHits();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RectTransform.NotifyStructureChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RectTransform.NotifyStructureChanged(this);
}
