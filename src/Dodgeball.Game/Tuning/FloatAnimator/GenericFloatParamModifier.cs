/*
 * Drives one number on a game object from a progress figure. Start caches the target component and
 * its initial anchor or colour, then Play or PlayBackward writes the first value and sets the
 * state that Update needs before it does anything. Update turns elapsed time or camera heading
 * into progress, and Write maps that through the curve and the bounds into Value, whose setter
 * picks the property. Start has to run before values are written, because the UI, light and alpha
 * targets are skipped while their cached component is null.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Tuning.FloatAnimator;

/// <summary>
/// Animates one number of the object it sits on (an axis of position or rotation, a uniform scale,
/// a UI offset, a light's intensity, an alpha) between two bounds along an authored curve, driven
/// by time or by the main camera's heading; it starts by itself or when asked.
/// </summary>
public sealed class GenericFloatParamModifier : Component, IUpdate
{
    public ValueToModify valueToModify;
    public EnumAnimFloat animWith;
    public bool autoPlayOnStart;
    public bool isLoop;
    public float timeTotal = 1f;
    public float timeOffset;
    public float minValue;
    public float maxValue = 1f;
    public AnimationCurve curveToUse = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    [NonSerialized] public ParamAnimState currentState;
    /// <summary>
    /// Seconds in the current run. It grows by the frame time even when the camera supplies the
    /// progress, but only time-driven runs read it.
    /// </summary>
    [NonSerialized] public float timeSinceStartAnim;
    [NonSerialized] public float factorAnim;
    [NonSerialized] private RectTransform? rtsfm;
    /// <summary>
    /// Anchor read once in Start. UI offsets are added to it, not to the current position, so
    /// repeated writes do not drift.
    /// </summary>
    [NonSerialized] private Vector2 rtsfmInitAnchor;
    [NonSerialized] private Color colorInit = Color.White;
    [NonSerialized] private Light? _light;
    [NonSerialized] private MeshRenderer? _meshRenderer;
    [NonSerialized] private Graphic? _graphic;

    /// <summary>Applies a value to the chosen property.</summary>
    public float Value
    {
        set
        {
            switch (valueToModify)
            {
                case ValueToModify.RectTransformRotZ:
                    SetWorldAngle(2, value);
                    break;
                case ValueToModify.PositionY:
                    Transform.Position = Transform.Position with { Y = value };
                    break;
                case ValueToModify.PositionX:
                    // Position cases write the world position and leave the other two axes as they
                    // are now, so other code can move those meanwhile.
                    Transform.Position = Transform.Position with { X = value };
                    break;
                case ValueToModify.PositionZ:
                    Transform.Position = Transform.Position with { Z = value };
                    break;
                case ValueToModify.RtsfmLocalX:
                    // Offsets from the initial anchor, which also puts the other axis back to its
                    // initial value on each write.
                    if (rtsfm != null)
                        rtsfm.AnchoredPosition = rtsfmInitAnchor + new Vector2(value, 0f);
                    break;
                case ValueToModify.RtsfmLocalY:
                    if (rtsfm != null)
                        rtsfm.AnchoredPosition = rtsfmInitAnchor + new Vector2(0f, value);
                    break;
                case ValueToModify.RectTransformRotY:
                    SetWorldAngle(1, value);
                    break;
                case ValueToModify.RectTransformRotX:
                    SetWorldAngle(0, value);
                    break;
                case ValueToModify.ScaleUniform:
                    Transform.LocalScale = new Vector3(value, value, value);
                    break;
                case ValueToModify.LightIntensity:
                    if (_light != null)
                        _light.Intensity = value;
                    break;
                case ValueToModify.TintColorAlpha:
                    // Red, green and blue come from the colour read in Start, while the graphic
                    // case below keeps the graphic's current colour and replaces only its alpha.
                    _meshRenderer?.Material?.SetColor(Material.TintColorProperty, colorInit.WithAlpha(value));
                    break;
                case ValueToModify.GraphicColorAlpha:
                    if (_graphic != null)
                        _graphic.Color = _graphic.Color.WithAlpha(value);
                    break;
                case ValueToModify.RotLocalY:
                    // Multiplies onto the present rotation, so here the value is a turn per write
                    // and not a target angle: writing 2 on three frames turns the object 6
                    // degrees.
                    Transform.LocalRotation *= QuaternionMath.AngleAxis(value, Vector3.UnitY);
                    break;
                default:
                    Log.Warning("[GenericFloatParamModifier] valueToModify: " + valueToModify + " not supported");
                    break;
            }
        }
    }

    protected override void Start()
    {
        rtsfm = GetComponent<RectTransform>();
        if (rtsfm != null)
            rtsfmInitAnchor = rtsfm.AnchoredPosition;
        // Resets any state set before Start, so a run asked for earlier does not continue.
        currentState = ParamAnimState.None;
        switch (valueToModify)
        {
            case ValueToModify.TintColorAlpha:
                _meshRenderer = GetComponent<MeshRenderer>();
                if (_meshRenderer?.Material is { } material)
                    colorInit = material.HasProperty(Material.TintColorProperty) ? material.GetColor(Material.TintColorProperty) : Color.White;
                break;
            case ValueToModify.LightIntensity:
                _light = GetComponent<Light>();
                break;
            case ValueToModify.GraphicColorAlpha:
                _graphic = GetComponent<Graphic>();
                break;
        }
        // Must come after the lookups above, since Play writes its first value immediately.
        if (autoPlayOnStart)
            Play();
    }

    /// <summary>
    /// Starts from progress 0, even out of a backward run, and does nothing if already playing
    /// forward. The offset moves only the clock: with timeTotal 2 and timeOffset 0.5, the first
    /// value is that of progress 0 and the next frame continues from just over 0.25.
    /// </summary>
    public void Play()
    {
        if (currentState == ParamAnimState.PlayForward)
            return;
        Write(0f);
        currentState = ParamAnimState.PlayForward;
        timeSinceStartAnim = timeOffset;
    }

    /// <summary>
    /// Mirrors Play from progress 1 down to 0, without using timeOffset.
    /// </summary>
    public void PlayBackward()
    {
        if (currentState == ParamAnimState.PlayBackward)
            return;
        Write(1f);
        currentState = ParamAnimState.PlayBackward;
        timeSinceStartAnim = 0f;
    }

    /// <summary>One frame; true while it animated this frame.</summary>
    public bool Update()
    {
        if (currentState is ParamAnimState.None or ParamAnimState.Stopped)
            return false;
        timeSinceStartAnim += Time.DeltaTime;
        float f;
        if (animWith == EnumAnimFloat.CameraAngleY)
        {
            var camera = Application.CurrentOrNull?.Rendering.MainCamera;
            // The heading is taken as a fraction of a full turn, so 90 degrees gives 0.25; without
            // a camera the progress is 0.
            f = camera != null ? camera.Transform.Rotation.ToEuler().Y / 360f : 0f;
        }
        else
        {
            // Once per frame: a frame longer than the loop still moves on by its remainder only once.
            if (isLoop && timeSinceStartAnim > timeTotal)
                timeSinceStartAnim -= timeTotal;
            // A duration of zero or less gives progress 1, which avoids the division and writes
            // the far end of the curve.
            f = timeTotal > 0f ? timeSinceStartAnim / timeTotal : 1f;
        }
        factorAnim = f;
        // A loop behind by more than one turn (a long frame) holds its end value and catches up
        // over the next frames; it must not end, or a hitch would freeze it for good.
        var ends = f > 1f && !(isLoop && animWith == EnumAnimFloat.Time);
        if (currentState == ParamAnimState.PlayForward)
        {
            // Progress above 1 is held at 1, so a frame that overshoots, say to 1.03, still lands
            // on the end value. Exactly 1 does not end the run, because the test is strict.
            Write(f > 1f ? 1f : f);
            if (ends)
                currentState = ParamAnimState.None;
        }
        else
        {
            // Backward runs use the same rising f and flip it: 0.25 samples the curve at 0.75, and
            // anything above 1 samples it at 0.
            Write(f > 1f ? 0f : 1f - f);
            if (ends)
                currentState = ParamAnimState.None;
        }
        return true;
    }

    /// <summary>
    /// Explicit because the interface's Update returns nothing, while the public one returns
    /// whether it animated.
    /// </summary>
    void IUpdate.Update() => Update();

    /// <summary>
    /// The curve's output blends the bounds: with bounds 2 and 6 and a curve output of 0.25, the
    /// value is 3. A curve that leaves 0 to 1 takes the value outside the bounds.
    /// </summary>
    private void Write(float progress) => Value = minValue + (maxValue - minValue) * curveToUse.Evaluate(progress);

    private void SetWorldAngle(int axis, float degrees)
    {
        // Replaces one world Euler angle and rebuilds the rotation from all three; axis 0 is X, 1
        // is Y and any other number is Z.
        var euler = Transform.Rotation.ToEuler();
        euler = axis switch
        {
            0 => euler with { X = degrees },
            1 => euler with { Y = degrees },
            _ => euler with { Z = degrees },
        };
        Transform.Rotation = QuaternionMath.Euler(euler);
    }
}
