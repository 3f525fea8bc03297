/*
 * Measures how much of the world the current camera shows, projects viewport points on to planes
 * and runs two kinds of screen shake. StartShake launches a pooled routine that then advances by
 * itself; SetupProgressiveShake only prepares state, and DoProgressiveShake must be called
 * repeatedly to move it. Both kinds write through SetOffset and share one offset and the IsShaking
 * flag, so the last writer wins. Init supplies the game whose curves and random numbers are used,
 * and Reset stops the routines and measures the visible size again.
 */
using System.Collections;
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;

namespace Dodgeball.Presentation.Camera;

/// <summary>
/// The base of a game's camera: the viewing device, how much of the world it shows, and two screen
/// shakes — a timed one that follows the shake curve once, and a progressive one that swings while
/// its user feeds it a time. The shake offset is applied to the drawn view only, never to the
/// camera's placement, so the game's on-screen tests are not shaken.
/// </summary>
public class BaseCameraManager : Component
{
    public Engine.Rendering.Camera? CamCurrent;
    public bool IsUsingShake = true;
    public float distPersp = 10f;

    protected CoreGameManager? _game;

    private Vector3 _offsetShake;
    private readonly Plane[] _planesFrustrum = new Plane[6];
    private int _lastFrameUpdateFrustrum = -1;
    private ShakeSettings? _currentShakeSettings;
    /// <summary>
    /// Time of the progressive curve's last key, the upper limit for times fed to
    /// DoProgressiveShake.
    /// </summary>
    private float _progressiveShakeTime;
    private int _oscillateDirection = 1;
    /// <summary>
    /// Position of the swing, which scales the offset; it may pass −1 or 1 by one step before the
    /// next call pulls it back.
    /// </summary>
    private float _oscillationTime;
    private ShakeSettingsProgressive? _currentProgShakeSettings;

    public bool IsShaking { get; private set; }
    public float WidthVisibility { get; private set; }
    public float HeightVisibility { get; private set; }

    /// <summary>The shake offset in the camera's own axes (x and y used).</summary>
    public Vector3 OffsetShake => _offsetShake;

    /// <summary>The six view-volume planes as last computed by <see cref="UpdateFrustrumPlanes"/>.</summary>
    public ReadOnlySpan<Plane> PlanesFrustrum => _planesFrustrum;

    public virtual void Init(BaseGameManager gameCustom) => _game = gameCustom.GameCore ?? CoreGameManager.Instance;

    public virtual void Reset()
    {
        IsShaking = false;
        ResetMomemtum();
        StopAllRoutines();
        // Height comes first, because GetWidthVisibility multiplies the stored HeightVisibility.
        HeightVisibility = GetHeightVisibility();
        WidthVisibility = GetWidthVisibility();
    }

    public virtual void ResetMomemtum() => SetOffset(0f, 0f);

    /// <summary>
    /// False until Init has supplied a game.
    /// </summary>
    public virtual bool DoUpdate() => _game?.IsGameRunning ?? false;

    public virtual void DoFixedUpdate()
    {
    }

    public float GetHeightVisibility()
    {
        var cam = CamCurrent;
        if (cam == null)
            return 0f;
        if (cam.Orthographic)
            return cam.OrthographicSize * 2f;
        // Visible height at distance distPersp: with 10 and a 90 degree field of view, 10 * 2 *
        // tan(45°) = 20.
        return distPersp * 2f * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
    }

    public float GetWidthVisibility()
    {
        var (width, height) = ScreenSize;
        return height > 0f ? HeightVisibility * width / height : 0f;
    }

    public void UpdateFrustrumPlanes()
    {
        var cam = CamCurrent;
        // Computes at most once per frame; with no camera or an orthographic one the stored planes
        // stay as they were.
        if (cam == null || cam.Orthographic || _lastFrameUpdateFrustrum == Time.FrameCount)
            return;
        _lastFrameUpdateFrustrum = Time.FrameCount;
        cam.CalculateFrustumPlanes(_planesFrustrum);
    }

    /// <summary>Where the ray through a viewport point meets a plane; a miss is logged and the ray's point at the test's distance returned.</summary>
    public Vector3 RaycastViewportOnWorldPlane(Vector3 posViewport, Plane plane)
    {
        var cam = CamCurrent;
        if (cam == null)
            return Vector3.Zero;
        var ray = cam.ViewportPointToRay(new Vector2(posViewport.X, posViewport.Y));
        var facing = Vector3.Dot(ray.Direction, plane.Normal);
        var enter = 0f;
        var hit = false;
        // A ray nearly parallel to the plane would divide by almost zero; enter then stays 0 and
        // the ray's origin is returned.
        if (MathF.Abs(facing) > 1e-6f)
        {
            // Solves dot(N, P) + D = 0 along the ray. From height 10 straight down on to the
            // ground plane (normal up, D = 0): (−10 − 0) / −1 = 10. A negative result lies behind
            // the origin and counts as a miss.
            enter = (-Vector3.Dot(ray.Origin, plane.Normal) - plane.D) / facing;
            hit = enter > 0f;
        }
        if (!hit)
            Log.Error("[BaseCamManager] RaycastViewportToWorld rayScreenToWorld does not intersect!");
        return ray.Origin + ray.Direction * enter;
    }

    public void StartShake(ShakeSettings settings)
    {
        if (!IsUsingShake || !settings.IsInGame)
            return;
        // IsBiggerThan also holds for equal force, so repeating the same shake does not restart
        // it. The settings outlive their shake, hence the IsShaking test.
        if (IsShaking && _currentShakeSettings != null && _currentShakeSettings.IsBiggerThan(settings))
            return;
        var shake = _shakes.Free() ?? _shakes.Add(new ShakeRoutine(this));
        // Must be set before the routine runs, since MoveNext reads it without a null check.
        shake.Settings = settings;
        RunRoutine(shake);
    }

    public void SetupProgressiveShake(ShakeSettingsProgressive settings)
    {
        if (!IsUsingShake || !settings.IsInGame)
            return;
        if (IsShaking && _currentProgShakeSettings != null && _currentProgShakeSettings.IsBiggerThan(settings))
            return;
        var curve = ProgressiveCurve;
        // A missing or empty curve gives 0, which clamps every later time to 0 and keeps IsShaking
        // false.
        _progressiveShakeTime = curve is { Length: > 0 } ? curve[curve.Length - 1].Time : 0f;
        var draw = _game?.RandomNext ?? Random.Shared.NextSingle();
        _oscillateDirection = draw > 0.5f ? -1 : 1;
        _oscillationTime = 0f;
        _currentProgShakeSettings = settings;
    }

    public void DoProgressiveShake(float timeCurve)
    {
        if (!IsUsingShake || _currentProgShakeSettings == null)
            return;
        var t = Math.Clamp(timeCurve, 0f, _progressiveShakeTime);
        IsShaking = t > 0f;
        var a = ProgressiveCurve?.Evaluate(t) ?? 0f;
        // Past either end the swing is put back on the limit and turned round before the next step
        // is added.
        if (_oscillationTime < -1f)
        {
            _oscillationTime = -1f;
            _oscillateDirection = -_oscillateDirection;
        }
        else if (_oscillationTime > 1f)
        {
            _oscillationTime = 1f;
            _oscillateDirection = -_oscillateDirection;
        }
        var s = _currentProgShakeSettings;
        // Frequency counts one-way sweeps per second: at 2 the position moves 4 units a second,
        // crossing from −1 to 1 in half a second.
        _oscillationTime += s.Frequency * 2f * Time.DeltaTime * _oscillateDirection;
        SetOffset(_oscillationTime * a * s.Factor.X * 0.01f, _oscillationTime * a * s.Factor.Y * 0.01f);
    }

    // A shake can start while a smaller one still runs; each runs in a body of its own, kept for the next shakes.
    [NonSerialized] private readonly ReusableRoutinePool<ShakeRoutine> _shakes = new();

    private sealed class ShakeRoutine(BaseCameraManager camera) : ReusableRoutine
    {
        public ShakeSettings? Settings;
        private bool _begun;
        private bool _timing;
        private float _start;
        private WaitForSeconds? _delay;

        /// <summary>
        /// The wait object is kept, so a later run with the same delay can use it again.
        /// </summary>
        public override void Reset()
        {
            _begun = false;
            _timing = false;
        }

        public override bool MoveNext()
        {
            var s = Settings!;
            Current = null;
            if (!_begun)
            {
                _begun = true;
                // Raised before the delay, so a waiting shake already turns away those that are
                // not stronger.
                camera.IsShaking = true;
                camera._currentShakeSettings = s;
                if (s.delaySecs > 0f)
                {
                    if (_delay == null || _delay.Seconds != s.delaySecs)
                        _delay = new WaitForSeconds(s.delaySecs);
                    Current = _delay;
                    return true;
                }
            }
            // The shake lasts in real time, so a slowed game still shakes briefly.
            if (!_timing)
            {
                // The clock starts at the first step after the delay, so waiting does not use up
                // the duration.
                _timing = true;
                _start = Time.RealtimeSinceStartup;
            }
            var now = Time.RealtimeSinceStartup;
            // With a duration of zero this is false at once, which also avoids dividing by zero
            // below. The curve is read by elapsed fraction: 0.1 s into a 0.4 s shake reads it at
            // 0.25.
            if (now < _start + s.durationSecs)
            {
                var c = camera.ShakeCurve?.Evaluate((now - _start) / s.durationSecs) ?? 0f;
                camera.SetOffset(s.Factor.X * 0.01f * c, s.Factor.Y * 0.01f * c);
                return true;
            }
            // The curve need not end at zero, so the view is explicitly brought back to rest.
            camera.SetOffset(0f, 0f);
            camera.IsShaking = false;
            return false;
        }
    }

    /// <summary>
    /// Records the offset even without a live camera, and preserves the depth part of the camera's
    /// own view offset.
    /// </summary>
    private void SetOffset(float x, float y)
    {
        _offsetShake.X = x;
        _offsetShake.Y = y;
        if (CamCurrent != null && !CamCurrent.IsDestroyed)
            CamCurrent.ViewOffset = new Vector3(x, y, CamCurrent.ViewOffset.Z);
    }

    /// <summary>
    /// Looked up at each use, from the game's curve manager or else the shared one; callers treat a
    /// missing curve as zero strength.
    /// </summary>
    private AnimationCurve? ShakeCurve => (_game?.CurveManager ?? CurveManager.Instance)?.curveShakeCam;

    private AnimationCurve? ProgressiveCurve => (_game?.CurveManager ?? CurveManager.Instance)?.progressiveShakeCam;

    /// <summary>
    /// Without a running platform a 1 by 1 screen is assumed, so visible width equals visible
    /// height.
    /// </summary>
    private static (float Width, float Height) ScreenSize
    {
        get
        {
            var platform = Application.CurrentOrNull?.Platform;
            return platform == null ? (1f, 1f) : (platform.ScreenWidth, platform.ScreenHeight);
        }
    }
}
