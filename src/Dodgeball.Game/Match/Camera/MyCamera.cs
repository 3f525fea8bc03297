using System.Collections;
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Arena;
using Dodgeball.Match.Manager;
using Dodgeball.Presentation.Camera;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Tools;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Match.Camera;

/// <summary>
/// The camera of the match: during play it frames the whole court from a spherical offset (or, with
/// <see cref="FrameCourt"/> off, follows the player), with smoothing; when a level is won it zooms
/// into a slowly orbiting close-up of the player. What it frames is also what the targeting calls on
/// screen, so framing the court keeps every standing opponent a target from anywhere on it.
/// </summary>
public sealed class MyCamera : BaseCameraManager
{
    public Transform? Target;
    public SphericalCoord Coord = new(13f, -90f, 48f);
    /// <summary>Position smoothing time in seconds; 0 or less follows without lag.</summary>
    public float SpeedLerpPos = 0.18f;
    public Vector3 ViewOffset = new(0f, 0f, 2.2f);
    /// <summary>Fraction of the remaining turn made each frame during play.</summary>
    public float SpeedLerpRot = 0.25f;
    public float TransitionTime = 3f;
    public float EndFOV = 30f;
    public float EndRadius = 5f;
    public float EndElevation = 5f;
    public float EndSpeedRot = 5f;
    public float EndSpeedLerpRot = 0.1f;
    public Vector3 EndOffset;

    /// <summary>Frame the whole court during play rather than follow the player.</summary>
    public bool FrameCourt = true;
    /// <summary>How far inside the court's edges a character's feet can stand, in world units.</summary>
    public float CourtInset = 0.4f;
    /// <summary>Share of the screen kept free at the sides and the bottom of the framed court.</summary>
    public float FrameMargin = 0.03f;
    /// <summary>Share of the screen kept free above the framed court, for the header.</summary>
    public float FrameTop = 0.15f;
    /// <summary>The framing never moves further away than this.</summary>
    public float MaxFrameRadius = 60f;

    [NonSerialized] private GameManager? _gameManager;
    [NonSerialized] private float _fov;
    [NonSerialized] private Vector3 _posInit;
    [NonSerialized] private Quaternion _rotInit = Quaternion.Identity;
    [NonSerialized] private SphericalCoord _sourceCoord;
    [NonSerialized] private bool _ending;
    [NonSerialized] private bool _initialised;
    [NonSerialized] private Level? _framedLevel;
    [NonSerialized] private ArenaFloor? _court;
    [NonSerialized] private float _framedAspect;
    [NonSerialized] private float _framedFov;
    [NonSerialized] private SphericalCoord _framedCoord;
    [NonSerialized] private float _courtRadius;
    [NonSerialized] private Action<TweakableChangeCamera>? _onTweakableChange;

    public bool IsEnding => _ending;

    public override void Init(BaseGameManager gameCustom)
    {
        base.Init(gameCustom);
        CamCurrent ??= GetComponent<Engine.Rendering.Camera>();
        _posInit = Transform.Position;
        _rotInit = Transform.Rotation;
        _fov = CamCurrent?.FieldOfView ?? 60f;
        _sourceCoord = new SphericalCoord(Coord);
        _gameManager = gameCustom as GameManager;
        _initialised = true;
        Reset();
    }

    public override void Reset()
    {
        base.Reset();
        if (!_initialised)
            return;
        _onTweakableChange ??= OnTweakableChange;
        GameEvent<TweakableChangeCamera>.RemoveListener(_onTweakableChange);
        GameEvent<TweakableChangeCamera>.AddListener(_onTweakableChange);
        _ending = false;
        Transform.SetPositionAndRotation(_posInit, _rotInit);
        Coord = new SphericalCoord(_sourceCoord);
        if (CamCurrent != null)
            CamCurrent.FieldOfView = _fov;
    }

    public override bool DoUpdate()
    {
        base.DoUpdate();
        DoUpdateGameCam();
        return true;
    }

    public void DoUpdateGameCam()
    {
        var dt = Time.DeltaTime;
        if (_ending)
            Coord.polar += dt * EndSpeedRot;
        if (Target == null || Target.IsDestroyed)
            return;
        var followed = Target.Position;
        var coord = Coord;
        if (!_ending && FramedCourt(out var centre, out var radius))
        {
            followed = centre;
            coord.radius = radius;
        }
        SphericalCoord.SphericalToCartesian(SphericalCoord.ToRad(coord), out var offset);
        var goal = followed + offset;
        var position = SpeedLerpPos <= 0f ? goal : Transform.Position + (goal - Transform.Position) * (dt / SpeedLerpPos);
        Transform.Position = position;

        var looked = (_ending ? BodyPoint() : followed) + ViewOffset;
        var direction = looked - position;
        if (_ending)
            direction += EndOffset;
        if (direction.LengthSquared() < 1e-12f)
            return;
        var goalRotation = QuaternionMath.LookRotation(direction, Vector3.UnitY);
        Transform.Rotation = QuaternionMath.Slerp(Transform.Rotation, goalRotation, _ending ? EndSpeedLerpRot : SpeedLerpRot);
    }

    /// <summary>The court's centre and the distance that shows all of it; false when there is no court to frame.</summary>
    public bool FramedCourt(out Vector3 centre, out float radius)
    {
        centre = default;
        radius = Coord.radius;
        if (!FrameCourt || CamCurrent == null)
            return false;
        var level = _gameManager?.world?.Level;
        if (level == null || level.IsDestroyed)
            return false;
        if (level != _framedLevel)
        {
            _framedLevel = level;
            _court = level.GetComponentInChildren<ArenaFloor>(includeInactive: true);
            _framedAspect = 0f;
        }
        if (_court == null || _court.IsDestroyed)
            return false;
        centre = _court.Transform.Position;
        var camera = CamCurrent;
        if (_framedAspect != camera.Aspect || _framedFov != camera.FieldOfView || !SameCoord(_framedCoord, Coord))
        {
            _framedAspect = camera.Aspect;
            _framedFov = camera.FieldOfView;
            _framedCoord = Coord;
            _courtRadius = FitCourtRadius(centre, _court.HalfSize);
        }
        radius = _courtRadius;
        return true;
    }

    private static bool SameCoord(SphericalCoord a, SphericalCoord b) =>
        a.radius == b.radius && a.polar == b.polar && a.elevation == b.elevation;

    /// <summary>
    /// The least distance, from the authored one up, at which every spot of the court lies on screen
    /// from the authored angles. Tried with the real camera, which is put back afterwards.
    /// </summary>
    private float FitCourtRadius(Vector3 centre, Vector2 halfSize)
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var hx = MathF.Max(0f, halfSize.X - CourtInset);
        var hz = MathF.Max(0f, halfSize.Y - CourtInset);
        var radius = MathF.Max(1f, Coord.radius);
        while (radius < MaxFrameRadius && !ShowsCourt(centre, radius, hx, hz))
            radius += 0.25f;
        t.SetPositionAndRotation(position, rotation);
        return MathF.Min(radius, MaxFrameRadius);
    }

    private bool ShowsCourt(Vector3 centre, float radius, float hx, float hz)
    {
        var coord = Coord;
        coord.radius = radius;
        SphericalCoord.SphericalToCartesian(SphericalCoord.ToRad(coord), out var offset);
        var at = centre + offset;
        var look = centre + ViewOffset - at;
        if (look.LengthSquared() < 1e-12f)
            return false;
        Transform.SetPositionAndRotation(at, QuaternionMath.LookRotation(look, Vector3.UnitY));
        return OnScreen(centre + new Vector3(-hx, 0f, -hz)) && OnScreen(centre + new Vector3(hx, 0f, -hz))
            && OnScreen(centre + new Vector3(-hx, 0f, hz)) && OnScreen(centre + new Vector3(hx, 0f, hz));
    }

    private bool OnScreen(Vector3 point)
    {
        var v = CamCurrent!.WorldToViewportPoint(point);
        return v.Z > 0f && v.X >= FrameMargin && v.X <= 1f - FrameMargin && v.Y >= FrameMargin && v.Y <= 1f - FrameTop;
    }

    public void StartWin()
    {
        _ending = true;
        StartRoutine(SwitchCamera());
    }

    public IEnumerator SwitchCamera()
    {
        var t = 0f;
        var startFov = CamCurrent?.FieldOfView ?? _fov;
        var startElevation = Coord.elevation;
        var startRadius = Coord.radius;
        while (t < 1f)
        {
            t = Math.Clamp(t + Time.DeltaTime / TransitionTime, 0f, 1f);
            // Sums of frame fractions miss 1 by a rounding error; the zoom still ends on its frame.
            if (t > 0.99999f)
                t = 1f;
            Coord.elevation = Mathf.Lerp(startElevation, EndElevation, t);
            Coord.radius = Mathf.Lerp(startRadius, EndRadius, t);
            if (CamCurrent != null)
                CamCurrent.FieldOfView = Mathf.Lerp(startFov, EndFOV, t);
            yield return null;
        }
    }

    public void ResetCameraPos()
    {
        if (Target == null)
            return;
        SphericalCoord.SphericalToCartesian(SphericalCoord.ToRad(Coord), out var offset);
        Transform.Position = Target.Position + offset;
    }

    public void ResetCameraRot()
    {
        if (Target == null)
            return;
        var direction = Target.Position + ViewOffset - Transform.Position;
        if (direction.LengthSquared() > 1e-12f)
            Transform.Rotation = QuaternionMath.LookRotation(direction, Vector3.UnitY);
    }

    public float GetTweakableValue(int id) => id switch
    {
        0 => CamCurrent?.FieldOfView ?? 0f,
        1 => Coord.radius,
        2 => Coord.polar,
        3 => Coord.elevation,
        4 => SpeedLerpPos,
        5 => SpeedLerpRot,
        6 => ViewOffset.Y,
        7 => ViewOffset.Z,
        _ => 0f,
    };

    public void OnTweakableChange(TweakableChangeCamera e)
    {
        switch (e.id)
        {
            case 0:
                if (CamCurrent != null)
                    CamCurrent.FieldOfView = e.value;
                break;
            case 1:
                Coord.radius = e.value;
                break;
            case 2:
                Coord.polar = e.value;
                break;
            case 3:
                Coord.elevation = e.value;
                break;
            case 4:
                SpeedLerpPos = e.value;
                break;
            case 5:
                SpeedLerpRot = e.value;
                break;
            case 6:
                ViewOffset.Y = e.value;
                break;
            case 7:
                ViewOffset.Z = e.value;
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (_onTweakableChange != null)
            GameEvent<TweakableChangeCamera>.RemoveListener(_onTweakableChange);
    }

    /// <summary>The player's animated or falling body, which the win view looks at.</summary>
    private Vector3 BodyPoint()
    {
        var body = _gameManager?.character?.Entity?.BodyTrf;
        return body != null && !body.IsDestroyed ? body.Position : Target!.Position;
    }
}
