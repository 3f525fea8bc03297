using Dodgeball.Content.Characters;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Routines;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Match.Spectators;

/// <summary>
/// A figure in the stands: it starts moving after a short random delay, so that the crowd does not
/// move in step, and cheers after each won level, again after a delay of its own. During play it
/// wears the distant form of its parts (the play camera frames the court from outside it, so the
/// crowd beyond the walls is always far); from the level's end, when the camera closes in on the
/// winner and may pass a stand, the full one.
/// </summary>
public sealed class Spectator : Component
{
    public const string EndTrigger = "End";

    /// <summary>How many cheers the figure's animation offers (its int parameter "Dance" picks one).</summary>
    public int CheerCount = 3;

    [NonSerialized] private Animator? _animator;
    [NonSerialized] private Action<EndLevel>? _onEndLevel;
    [NonSerialized] private readonly ReusableRoutinePool<DelayedStart> _delays = new();
    [NonSerialized] private MeshRenderer[] _parts = Array.Empty<MeshRenderer>();
    [NonSerialized] private Mesh[] _fullParts = Array.Empty<Mesh>();

    /// <summary>Whether the figure draws its distant form now.</summary>
    public bool Distant { get; private set; }

    // A cheer body is ready from the start: the level's end makes nothing new.
    public Spectator() => _delays.Add(new DelayedStart(this));

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator != null)
            _animator.Enabled = false;
        KeepParts();
        UseDistantParts(true);
        Run(cheer: false, SharedRandom.Range(0f, 1f));
        _onEndLevel = OnEndLevel;
        GameEvent<EndLevel>.AddListener(_onEndLevel);
    }

    protected override void OnDestroy()
    {
        if (_onEndLevel != null)
            GameEvent<EndLevel>.RemoveListener(_onEndLevel);
        _onEndLevel = null;
    }

    public void OnEndLevel(EndLevel e)
    {
        UseDistantParts(false);
        Run(cheer: true, SharedRandom.Range(0f, 1f));
    }

    private void KeepParts()
    {
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        var parts = new List<MeshRenderer>(renderers.Count);
        foreach (var r in renderers)
            if (r.Mesh != null && !ReferenceEquals(HumanoidRig.Distant(r.Mesh), r.Mesh))
                parts.Add(r);
        _parts = parts.ToArray();
        _fullParts = new Mesh[_parts.Length];
        for (var i = 0; i < _parts.Length; i++)
            _fullParts[i] = _parts[i].Mesh!;
    }

    private void UseDistantParts(bool distant)
    {
        Distant = distant && _parts.Length > 0;
        for (var i = 0; i < _parts.Length; i++)
            _parts[i].Mesh = distant ? HumanoidRig.Distant(_fullParts[i]) : _fullParts[i];
    }

    private void Run(bool cheer, float delay)
    {
        var body = _delays.Free() ?? _delays.Add(new DelayedStart(this));
        body.Cheer = cheer;
        body.Delay = delay;
        RunRoutine(body);
    }

    // The figure starts moving, or cheers.
    private void AfterDelay(bool cheer)
    {
        if (_animator == null)
            return;
        if (!cheer)
        {
            _animator.Enabled = true;
            return;
        }
        if (CheerCount > 1 && _animator.HasParameter(HumanoidClips.DanceParameter))
            _animator.SetInteger(HumanoidClips.DanceParameter, SharedRandom.Range(0, CheerCount));
        _animator.SetTrigger(EndTrigger);
    }

    /// <summary>Waits the figure's own delay, then starts its moves or its cheer.</summary>
    private sealed class DelayedStart(Spectator spectator) : DelayedRoutine
    {
        public bool Cheer;

        protected override void Elapsed() => spectator.AfterDelay(Cheer);
    }
}
