/*
 * Holds curves in public fields that DataTables.LoadCurves fills by reflection, matching each name
 * in the curves file to a field name, so renaming a field means renaming its entry in the data.
 * Init publishes the manager as Instance for the current thread.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Frame.Data;

/// <summary>The shared named curves of sound, transitions, sprites and camera shake.</summary>
public sealed class CurveManager : Component
{
    [ThreadStatic] private static CurveManager? _instance;

    public AnimationCurve curveEaseInBasic = new();
    public AnimationCurve curveEaseOutBasic = new();
    public AnimationCurve curveEaseInQuad = new();
    public AnimationCurve curveEaseInLinear = new();
    public AnimationCurve curveEaseOutLinear = new();
    public AnimationCurve curveGaussLoop = new();
    public AnimationCurve curveShakeCam = new();
    public AnimationCurve progressiveShakeCam = new();
    public AnimationCurve curveSizeModifiableValue = new();
    public AnimationCurve modifiableValueCatchUp = new();
    public AnimationCurve curveVolumeSliderToDB = new();
    public AnimationCurve notificationY = new();

    /// <summary>
    /// Null until Init has run on this thread, and again once the manager is destroyed.
    /// </summary>
    public static CurveManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void Init()
    {
        _instance = this;
        // A position off the origin is only logged; Init leaves it unchanged.
        if (Transform.Position != Vector3.Zero)
            Log.Error("[CurveManager] ERROR position not at Zero, Generated Splines will have an offset!!");
    }
}
