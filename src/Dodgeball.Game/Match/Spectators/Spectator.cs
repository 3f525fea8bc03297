using System.Collections;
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

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator != null)
            _animator.Enabled = false;
        StartRoutine(WaitForAnim(SharedRandom.Range(0f, 1f)));
        _onEndLevel = OnEndLevel;
        GameEvent<EndLevel>.AddListener(_onEndLevel);
    }

    protected override void OnDestroy()
    {
        if (_onEndLevel != null)
            GameEvent<EndLevel>.RemoveListener(_onEndLevel);
        _onEndLevel = null;
    }

    public void OnEndLevel(EndLevel e) => StartRoutine(WaitForEndAnim(SharedRandom.Range(0f, 1f)));

    public IEnumerator WaitForAnim(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (_animator != null)
            _animator.Enabled = true;
    }

    public IEnumerator WaitForEndAnim(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (_animator == null)
            yield break;
        if (CheerCount > 1 && _animator.HasParameter(HumanoidClips.DanceParameter))
            _animator.SetInteger(HumanoidClips.DanceParameter, SharedRandom.Range(0, CheerCount));
        _animator.SetTrigger(EndTrigger);
    }
}
