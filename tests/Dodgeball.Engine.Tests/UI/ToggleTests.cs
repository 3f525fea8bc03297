/*
 * Checks that a Toggle keeps its value, its tick image, its knob and its change event in
 * agreement. The constructor builds a 200 x 100 track with both children, hooks a recording
 * listener and steps once, so each test starts from an applied off state. Tests then click or
 * assign the value and compare the visuals and the recorded notifications.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.Tests.UI;

public sealed class ToggleTests : IDisposable
{
    private readonly CanvasFixture _ui = new();
    private readonly Toggle _toggle;
    private readonly Image _tick;
    private readonly RectTransform _knob;
    /// <summary>
    /// Holds the notified values in order, so a missing, extra or wrong notification shows up in a
    /// comparison.
    /// </summary>
    private readonly List<bool> _changes = new();

    public ToggleTests()
    {
        var track = CanvasFixture.Box("Switch", _ui.Root, Vector2.Zero, new Vector2(200f, 100f));
        _toggle = track.GameObject.AddComponent<Toggle>();
        _tick = CanvasFixture.Box("Tick", track.RectTransform, Vector2.Zero, new Vector2(60f, 60f));
        // Anchor and pivot are both at the left middle, so the offset of 10 is the gap between the
        // track's left edge (x 440) and the knob.
        _knob = CanvasFixture.Add("Knob", track.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(80f, 80f));
        _toggle.Graphic = _tick;
        _toggle.Knob = _knob;
        _toggle.OnValueChanged.AddListener(_changes.Add);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Each_click_flips_it_shows_the_tick_only_when_on_and_slides_the_knob()
    {
        Assert.False(_tick.Enabled);
        CanvasFixture.Near(new Rect(440f + 10f, 920f, 80f, 80f), _knob.CanvasRect);

        _ui.Click(_toggle);
        Assert.True(_toggle.IsOn);
        Assert.True(_tick.Enabled);
        // The knob keeps its 10-unit inset, now from the right end.
        CanvasFixture.Near(new Rect(640f - 10f - 80f, 920f, 80f, 80f), _knob.CanvasRect);

        _ui.Click(_toggle);
        Assert.False(_toggle.IsOn);
        Assert.False(_tick.Enabled);
        CanvasFixture.Near(new Rect(450f, 920f, 80f, 80f), _knob.CanvasRect);
        Assert.Equal(new[] { true, false }, _changes);
    }

    [Fact]
    public void Setting_from_code_notifies_only_on_a_change_and_can_stay_silent()
    {
        // Off to on notifies, the repeated assignment changes nothing, and the silent call turns
        // it off unrecorded: one entry from three calls. The tick must still follow the silent
        // change.
        _toggle.IsOn = true;
        _toggle.IsOn = true;
        _toggle.SetIsOnWithoutNotify(false);

        Assert.Equal(new[] { true }, _changes);
        Assert.False(_toggle.IsOn);
        Assert.False(_tick.Enabled);
    }

    [Fact]
    public void A_non_interactable_toggle_ignores_clicks()
    {
        _toggle.Interactable = false;
        _ui.Click(_toggle);

        Assert.False(_toggle.IsOn);
        Assert.Empty(_changes);
    }
}
