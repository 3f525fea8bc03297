using Dodgeball.Content.Characters;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Routines;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Match.Spectators;

/// <summary>
/// A figure in the stands: it starts moving after a short random delay, so that the crowd does not
/// move in step, and cheers after each won level, again after a delay of its own.
/// </summary>
public sealed class Spectator : Component
{
    public const string EndTrigger = "End";

    /// <summary>How many cheers the figure's animation offers (its int parameter "Dance" picks one).</summary>
    public int CheerCount = 3;

    [NonSerialized] private Animator? _animator;
    [NonSerialized] private Action<EndLevel>? _onEndLevel;
    [NonSerialized] private readonly ReusableRoutinePool<DelayedStart> _delays = new();

    // A cheer body is ready from the start: the level's end makes nothing new.
    public Spectator() => _delays.Add(new DelayedStart(this));

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator != null)
            _animator.Enabled = false;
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

    public void OnEndLevel(EndLevel e) => Run(cheer: true, SharedRandom.Range(0f, 1f));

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
