using System.Globalization;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI;

namespace Dodgeball.Engine.Sandbox;

/// <summary>
/// What the sandbox's canvas controls do: the button drops the ragdoll again, the toggle pauses the
/// balls, and the field sets the height the ragdoll is dropped from (and drops it from there).
/// </summary>
public sealed class SandboxControls : Component
{
    private Action? _onDrop;
    private Action<bool>? _onPause;
    private Action<string>? _onHeight;

    public RagdollDropper? Dropper { get; set; }
    public BallPen? Pen { get; set; }
    public Button? DropButton { get; set; }
    public Toggle? PauseToggle { get; set; }
    public InputField? HeightField { get; set; }

    protected internal override void Start()
    {
        _onDrop = DropNow;
        _onPause = SetPaused;
        _onHeight = ApplyHeight;
        DropButton?.OnClick.AddListener(_onDrop);
        PauseToggle?.OnValueChanged.AddListener(_onPause);
        HeightField?.OnEndEdit.AddListener(_onHeight);
        ShowHeight();
    }

    protected internal override void OnDestroy()
    {
        if (_onDrop != null)
            DropButton?.OnClick.RemoveListener(_onDrop);
        if (_onPause != null)
            PauseToggle?.OnValueChanged.RemoveListener(_onPause);
        if (_onHeight != null)
            HeightField?.OnEndEdit.RemoveListener(_onHeight);
    }

    private void DropNow() => Dropper?.Drop();

    private void SetPaused(bool paused) => Pen?.SetPaused(paused);

    /// <summary>A number becomes the new height (kept within the dropper's range); anything else puts the old one back.</summary>
    private void ApplyHeight(string text)
    {
        if (Dropper == null)
            return;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var height) && float.IsFinite(height))
        {
            Dropper.DropHeight = height;
            Dropper.Drop();
        }
        ShowHeight();
    }

    private void ShowHeight()
    {
        if (Dropper != null)
            HeightField?.SetTextWithoutNotify(Dropper.DropHeight.ToString("0.#", CultureInfo.InvariantCulture));
    }
}
