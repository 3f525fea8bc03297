namespace Dodgeball.Engine.Animation;

/// <summary>A state of a controller: a clip played at a speed, looping or not, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private AnimationClip _clip;
    private float _speed = 1f;
    private bool? _loop;
    private string? _speedParameter;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip clip)
    {
        Controller = controller;
        Name = name;
        _clip = clip;
    }

    /// <summary>The controller the state belongs to.</summary>
    public AnimatorController Controller { get; }
    /// <summary>The state's name, unique within its controller.</summary>
    public string Name { get; }

    /// <summary>The clip the state plays; never null. Changing it makes animators rebind on their next frame.</summary>
    public AnimationClip Clip
    {
        get => _clip;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _clip = value;
            Controller.Touch();
        }
    }

    /// <summary>Playback rate of this state (1 plays the clip in its own length); never below 0.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A state's speed must be 0 or more: " + Name);
            _speed = value;
            Controller.Touch();
        }
    }

    /// <summary>Whether the clip wraps around; the clip's own flag unless set here.</summary>
    public bool Loop
    {
        get => _loop ?? _clip.Loop;
        set
        {
            _loop = value;
            Controller.Touch();
        }
    }

    /// <summary>A float parameter that multiplies the speed (a run cycle that follows the run speed), or null.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set
        {
            if (value != null)
                Controller.RequireParameter(value, AnimatorParameterType.Float);
            _speedParameter = value;
            Controller.Touch();
        }
    }

    internal int TransitionCount => _transitions.Count;
    internal AnimatorTransition GetTransition(int index) => _transitions[index];

    /// <summary>A transition from this state, tested after the any-state transitions, in the order added.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var transition = Controller.CreateTransition(this, destination);
        _transitions.Add(transition);
        return transition;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
