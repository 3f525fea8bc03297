using System.Globalization;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// What the sandbox's canvas controls do: the button drops the ragdoll again, the toggle pauses the
/// balls, the field sets the height the ragdoll is dropped from (and drops it from there), and the
/// drop-down sets the runner's pace.
/// </summary>
public sealed class SandboxControls : Component
{
    /// <summary>The paces of the drop-down, in its order, with the runner's speed for each.</summary>
    public static readonly (string Name, float Speed)[] Paces =
    {
        ("Jog", 2.2f),
        ("Run", PathRunner.NominalRunSpeed),
        ("Sprint", 5.2f),
    };

    /// <summary>The pace the runner starts at.</summary>
    public const int DefaultPace = 1;

    private Action? _onDrop;
    private Action<bool>? _onPause;
    private Action<string>? _onHeight;
    private Action<int>? _onPace;

    public RagdollDropper? Dropper { get; set; }
    public BallPen? Pen { get; set; }
    public Button? DropButton { get; set; }
    public Toggle? PauseToggle { get; set; }
    public InputField? HeightField { get; set; }
    public PathRunner? Runner { get; set; }
    public Dropdown? PaceDropdown { get; set; }

    protected override void Start()
    {
        _onDrop = DropNow;
        _onPause = SetPaused;
        _onHeight = ApplyHeight;
        _onPace = SetPace;
        DropButton?.OnClick.AddListener(_onDrop);
        PauseToggle?.OnValueChanged.AddListener(_onPause);
        HeightField?.OnEndEdit.AddListener(_onHeight);
        PaceDropdown?.OnValueChanged.AddListener(_onPace);
        ShowHeight();
        if (PaceDropdown != null)
            SetPace(PaceDropdown.Value);
    }

    protected override void OnDestroy()
    {
        if (_onDrop != null)
            DropButton?.OnClick.RemoveListener(_onDrop);
        if (_onPause != null)
            PauseToggle?.OnValueChanged.RemoveListener(_onPause);
        if (_onHeight != null)
            HeightField?.OnEndEdit.RemoveListener(_onHeight);
        if (_onPace != null)
            PaceDropdown?.OnValueChanged.RemoveListener(_onPace);
    }

    private void DropNow() => Dropper?.Drop();

    private void SetPaused(bool paused) => Pen?.SetPaused(paused);

    private void SetPace(int index)
    {
        if (Runner != null && index >= 0 && index < Paces.Length)
            Runner.Speed = Paces[index].Speed;
    }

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
