using System.Numerics;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Sound;
using Dodgeball.Toolbox.Things;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Presentation.Effects;

/// <summary>
/// A pooled visual event: particle systems, decal projectors and meshes, with an optional sound and
/// camera shake, that plays, stops emitting and goes back to its pool, either by itself once its
/// particles and sound are over or after its stop and return delays. The delays run in game time
/// while the object is active; asked while it is inactive, they are carried out on its activation.
/// </summary>
public class SpecialEffect : BaseThing
{
    public List<DecalProjector> allProjectors = new();
    public List<ParticleSystem> particlesNow = new();
    public List<MeshRenderer> allMeshRenderers = new();
    public SoundSettings sound1 = new();
    public ShakeSettings shake = new();
    public bool isUI;
    public bool isAutoDestroy = true;
    public float timeToStopSecs = -1f;
    public float timeToDestroySec = -1f;

    [NonSerialized] protected bool _useAutoDestroy;
    [NonSerialized] protected Transform? _tsfmToFollow;
    [NonSerialized] private bool _isReadyToRestart;
    [NonSerialized] private Particle[] m_Particles = Array.Empty<Particle>();
    [NonSerialized] public float timeAlive;
    [NonSerialized] private MainModule? _mainModule;
    [NonSerialized] private bool _isAlive = true;
    [NonSerialized] protected float _timeStop = -1f;
    [NonSerialized] protected Vector3 _posInit;
    [NonSerialized] protected Quaternion _rot = Quaternion.Identity;
    [NonSerialized] public bool isWantedDestroy;
    [NonSerialized] public bool isWantedStop;
    [NonSerialized] private Transform? _tsfmParentInit;

    // Game seconds left before the asked stop and return; below zero when none is pending.
    [NonSerialized] private float _stopIn = -1f;
    [NonSerialized] private float _destroyIn = -1f;

    public bool IsAlive { get => _isAlive; set => _isAlive = value; }

    public bool IsReadyToRestart => _isReadyToRestart;

    /// <summary>The stop delay of the current run; −1 when none.</summary>
    public float TimeStop => _timeStop;

    public Vector3 PosStart => _posInit;

    /// <summary>The run's progress through its stop delay (done when it has none); the text effects move along it.</summary>
    public float Progress => _timeStop > 0f ? timeAlive / _timeStop : 1f;

    /// <summary><see cref="Progress"/> through the shared ease-in curve, as the text effects read their alpha.</summary>
    public float EasedProgress
    {
        get
        {
            var curve = CurveManager.Instance?.curveEaseInBasic;
            return curve is { Length: > 0 } ? curve.Evaluate(Progress) : Progress;
        }
    }

    public bool IsStopPending => _stopIn >= 0f;
    public bool IsDestroyPending => _destroyIn >= 0f;

    /// <summary>The single particle system; none (with an error) when there is not exactly one.</summary>
    public ParticleSystem? PartSystem
    {
        get
        {
            if (particlesNow.Count == 1)
                return particlesNow[0];
            Log.Error("[SpecialEffect] PartSystem but no particles!");
            return null;
        }
    }

    public bool hasWorldParticle
    {
        get
        {
            for (var i = 0; i < particlesNow.Count; i++)
                if (particlesNow[i].Main.SimulationSpace == ParticleSimulationSpace.World)
                    return true;
            return false;
        }
    }

    public override string ToString() =>
        "[GFX] name: " + GameObject.Name + " path: " + Tools.GetPath(Transform) + " IsReadyToRestart: " + _isReadyToRestart
        + " activeInHierarchy: " + GameObject.ActiveInHierarchy;

    /// <summary>At creation by the pool: finds its parts once and remembers the pool's container.</summary>
    public override void Init()
    {
        base.Init();
        _tsfmParentInit = Transform.Parent;
        particlesNow.Clear();
        GetComponentsInChildren(particlesNow, true);
        allProjectors.Clear();
        GetComponentsInChildren(allProjectors, true);
        allMeshRenderers.Clear();
        GetComponentsInChildren(allMeshRenderers, true);
        for (var i = 0; i < particlesNow.Count; i++)
        {
            particlesNow[i].Reserve(particlesNow[i].Main.MaxParticles);
            particlesNow[i].Prepare();
        }
        // The sound plays through the effect's own source, so a start never makes a new object.
        sound1.audio1 ??= GetComponent<AudioSource>();
    }

    public virtual void Init(Vector3 pos, Quaternion rot, bool isPlaySound, float timeToStop, float timeToDestroy)
    {
        // The previous run's wishes go with its timers, or the reactivation below would carry them out.
        CancelTimers();
        isWantedStop = false;
        isWantedDestroy = false;
        _tsfmToFollow = null;
        var game = CoreGameManager.Instance;
        if (isUI)
        {
            Transform.Position = pos;
            GameObjTool.AnchorRectTrsfmToCanvas(Transform, game?.UIManager?.canvasInteractive?.Transform);
        }
        else
        {
            Transform.SetParent(CoreData.Instance?.rootSpecialEffects, true);
            Transform.Position = pos;
        }
        Transform.Rotation = rot;
        if (hasWorldParticle)
        {
            // Clears particles a previous run left behind in the world.
            GameObject.SetActive(false);
            GameObject.SetActive(true);
        }
        _isReadyToRestart = false;
        _posInit = pos;
        _rot = rot;
        _isAlive = true;
        PlayAllParticles();
        if (isPlaySound)
            game?.SoundManager?.PlayFromTransformLocalNeutral(sound1, Transform);
        // A shake of no strength would only cost a routine.
        if (shake.Force > 0f)
            game?.cam?.StartShake(shake);
        timeAlive = 0f;
        _timeStop = -1f;
        _useAutoDestroy = isAutoDestroy && timeToStop < 0f && timeToDestroy < 0f;
        if (_useAutoDestroy)
            return;
        var stop = timeToStop >= 0f ? timeToStop : timeToStopSecs;
        if (stop >= 0f)
        {
            _timeStop = stop;
            AskStop(stop);
        }
        else
        {
            Log.Error("[SpecialEffect] Init not auto destroy but no time to stop! " + this);
            StopFinal();
        }
        var destroy = timeToDestroy >= 0f ? timeToDestroy : timeToDestroySec;
        if (destroy >= 0f)
            AskDestroy(destroy);
    }

    public void Restart(Vector3 pos, Quaternion rot, bool isPlaySound, float timeToStop, float timeToDestroy) =>
        Init(pos, rot, isPlaySound, timeToStop, timeToDestroy);

    public virtual void AskStop(float timeToWaitSecs)
    {
        if (timeToWaitSecs <= 0f)
        {
            StopFinal();
            return;
        }
        isWantedStop = true;
        if (GameObject.ActiveInHierarchy)
            _stopIn = timeToWaitSecs;
    }

    public virtual void StopFinal()
    {
        _stopIn = -1f;
        for (var i = 0; i < particlesNow.Count; i++)
            particlesNow[i].Stop(false);
        isWantedStop = false;
    }

    public virtual void AskDestroy(float timeToWaitSecs)
    {
        if (!_isAlive)
            return;
        isWantedDestroy = true;
        if (!GameObject.ActiveInHierarchy)
            return;
        if (timeToWaitSecs > 0f)
            _destroyIn = timeToWaitSecs;
        else
            DestroyFinal();
    }

    public virtual void DestroyFinal()
    {
        if (!_isAlive)
            return;
        _isAlive = false;
        isWantedDestroy = false;
        _isReadyToRestart = true;
        _destroyIn = -1f;
        _tsfmToFollow = null;
        if (_tsfmParentInit != null && !_tsfmParentInit.IsDestroyed)
            Transform.SetParent(_tsfmParentInit, false);
        SetActive(false, false);
    }

    /// <summary>A pool taking every copy back (a new game) ends the run too, so the copy is whole when handed out again.</summary>
    public override void SetActive(bool isActive_, bool isFromPool)
    {
        if (!isActive_ && isFromPool && _isAlive && !_isReadyToRestart && IsActive)
        {
            _isAlive = false;
            _isReadyToRestart = true;
            isWantedDestroy = false;
            isWantedStop = false;
            _tsfmToFollow = null;
            if (_tsfmParentInit != null && !_tsfmParentInit.IsDestroyed)
                Transform.SetParent(_tsfmParentInit, false);
        }
        base.SetActive(isActive_, isFromPool);
    }

    public override bool DoUpdate()
    {
        if (!base.DoUpdate() || !_isAlive)
            return false;
        var dt = Time.DeltaTime;
        timeAlive += dt;
        if (_tsfmToFollow != null)
        {
            if (_tsfmToFollow.IsDestroyed)
                _tsfmToFollow = null;
            else
                Transform.Position = _tsfmToFollow.Position;
        }
        if (_stopIn >= 0f)
        {
            _stopIn -= dt;
            if (_stopIn <= 0f)
                StopFinal();
        }
        if (_destroyIn >= 0f)
        {
            _destroyIn -= dt;
            if (_destroyIn <= 0f)
            {
                DestroyFinal();
                return false;
            }
        }
        CheckIfCanDestroy();
        return true;
    }

    /// <summary>A self-ending run returns once its sound has finished and no particle system is alive.</summary>
    public void CheckIfCanDestroy()
    {
        if (!_useAutoDestroy || IsBusy)
            return;
        if (sound1.IsInGame && !sound1.TypeSound.IsNone && sound1.audio1 is { IsDestroyed: false, IsPlaying: true })
            return;
        for (var i = 0; i < particlesNow.Count; i++)
            if (particlesNow[i].IsAlive(true))
                return;
        StopFinal();
        DestroyFinal();
    }

    /// <summary>A derived effect that is still doing its own work holds a self-ending run alive.</summary>
    protected virtual bool IsBusy => false;

    public void setProjectorSizeColor(float size, Color c)
    {
        for (var i = 0; i < allProjectors.Count; i++)
        {
            var projector = allProjectors[i];
            projector.OrthographicSize = size;
            projector.Material.SetColor(Material.ColorProperty, c);
            projector.FarClipPlane = 3f * size;
        }
    }

    public void setProjectorTex(Texture tex)
    {
        for (var i = 0; i < allProjectors.Count; i++)
            allProjectors[i].Material.Texture = tex;
    }

    public void setMaterialColor(string shaderColorId, Color c)
    {
        // Our mesh drawers hold one material each, so the several-materials warning has no case here.
        for (var i = 0; i < allMeshRenderers.Count; i++)
            allMeshRenderers[i].Material?.SetColor(shaderColorId, c);
    }

    public void AnchorToTsfm(Transform parent, bool keepPosRotScale)
    {
        Transform.SetParent(parent, keepPosRotScale);
        if (keepPosRotScale)
            return;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }

    public void FollowTsfmNoAnchor(Transform? node) => _tsfmToFollow = node;

    /// <summary>Emits one particle per point and places particle i at point i.</summary>
    public void SetParticlePosition(IReadOnlyList<Vector3> points)
    {
        var system = PartSystem;
        if (system == null)
            return;
        _mainModule = system.Main;
        if (m_Particles.Length < _mainModule.MaxParticles)
            m_Particles = new Particle[_mainModule.MaxParticles];
        var before = system.ParticleCount;
        system.Emit(points.Count);
        var count = system.GetParticles(m_Particles);
        // Emitted particles follow the ones already alive.
        for (var i = 0; i < points.Count && before + i < count; i++)
            m_Particles[before + i].Position = points[i];
        system.SetParticles(m_Particles, count);
    }

    public void SetParticleStartColor(Color c)
    {
        for (var i = 0; i < particlesNow.Count; i++)
            particlesNow[i].Main.StartColor = c;
    }

    public void PlayParticles()
    {
        _isAlive = true;
        PlayAllParticles();
    }

    public void Deactivate()
    {
        if (GameObject.ActiveSelf)
            GameObject.SetActive(false);
    }

    public void Activate() => GameObject.SetActive(true);

    protected override void OnEnable()
    {
        if (isWantedDestroy)
            DestroyFinal();
        if (isWantedStop)
            StopFinal();
    }

    // A routine would die with the object; the pending delays do too, and their wishes wait for the activation.
    protected override void OnDisable() => CancelTimers();

    private void CancelTimers()
    {
        _stopIn = -1f;
        _destroyIn = -1f;
    }

    private void PlayAllParticles()
    {
        for (var i = 0; i < particlesNow.Count; i++)
            particlesNow[i].Play(false);
    }
}
