using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Presentation.Canvas;

/// <summary>
/// The level's progress at the bottom of the screen: one figure per opponent of the level, knocked
/// out ones greyed from the left as the bar fills. Shown only while no screen covers the game.
/// </summary>
public sealed class OpponentsBar : Component, IUpdate
{
    public CanvasManager? Manager;
    public CanvasGroup? Group;
    public Image? Fill;
    /// <summary>The figures' slots, in order; each holds its images (head, body) as children.</summary>
    public List<RectTransform> Slots = new();
    public float Spacing = 84f;
    public Color StandingColor = UITheme.Red;
    public Color OutColor = UITheme.Grey.WithAlpha(0.55f);
    public float FadeSeconds = 0.2f;

    [NonSerialized] private readonly List<Image> _images = new();
    [NonSerialized] private int _total = -1;
    [NonSerialized] private int _left = -1;

    /// <summary>Opponents the level began with (as far as the slots can show).</summary>
    public int Total => Math.Max(0, _total);

    /// <summary>Opponents still standing.</summary>
    public int Left => Math.Max(0, _left);

    /// <summary>Whether the bar is drawn (faded in).</summary>
    public bool IsShown => Group != null && Group.Alpha > 0f && GameObject.ActiveInHierarchy;

    /// <summary>Shows <paramref name="left"/> of <paramref name="total"/> opponents standing; nothing changes when neither did.</summary>
    public void Show(int total, int left)
    {
        total = Math.Clamp(total, 0, Slots.Count);
        left = Math.Clamp(left, 0, total);
        if (total == _total && left == _left)
            return;
        _total = total;
        _left = left;
        if (Fill != null)
            Fill.FillAmount = total > 0 ? (total - left) / (float)total : 0f;
        var first = -(total - 1) * 0.5f * Spacing;
        for (var i = 0; i < Slots.Count; i++)
        {
            var slot = Slots[i];
            var used = i < total;
            if (slot.GameObject.ActiveSelf != used)
                slot.GameObject.SetActive(used);
            if (!used)
                continue;
            slot.AnchoredPosition = new Vector2(first + i * Spacing, slot.AnchoredPosition.Y);
            // Knocked out ones first, so the grey grows from the left with the fill.
            var color = i < total - left ? OutColor : StandingColor;
            _images.Clear();
            slot.GameObject.GetComponentsInChildren(_images, includeInactive: true);
            for (var j = 0; j < _images.Count; j++)
                _images[j].Color = color;
        }
    }

    public void Update()
    {
        if (Group == null)
            return;
        var wanted = _total > 0 && Manager is { IsGameCovered: false } ? 1f : 0f;
        var step = FadeSeconds > 0f ? Time.UnscaledDeltaTime / FadeSeconds : 1f;
        Group.Alpha = wanted > Group.Alpha ? MathF.Min(wanted, Group.Alpha + step) : MathF.Max(wanted, Group.Alpha - step);
    }
}
