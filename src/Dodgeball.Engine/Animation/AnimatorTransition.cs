namespace Dodgeball.Engine.Animation;

/// <summary>
/// A way from a state (or from any state) to another. It is taken when every condition holds and, with
/// an exit time, once the source state's normalized time has reached it (for a looping state the
/// total normalized time: 2.5 is the middle of the third loop). Taking it consumes the triggers that
/// its conditions test and cross-fades over <see cref="Duration"/> seconds. A transition with neither
/// conditions nor exit time is never taken (the controller logs it).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private bool _hasExitTime;
    private float _exitTime = 1f;
    private float _duration;
    private bool _canTransitionToSelf;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        Controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>The controller the transition belongs to.</summary>
    public AnimatorController Controller { get; }

    /// <summary>The state it leaves, null for an any-state transition.</summary>
    public AnimatorState? Source { get; }

    internal AnimatorState Destination { get; }

    internal int ConditionCount => _conditions.Count;
    internal AnimatorCondition GetCondition(int index) => _conditions[index];

    internal bool HasExitTime
    {
        get => _hasExitTime;
        set
        {
            _hasExitTime = value;
            Controller.Touch();
        }
    }

    /// <summary>Normalized time of the source state from which the transition may be taken.</summary>
    internal float ExitTime
    {
        get => _exitTime;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "An exit time must be 0 or more");
            _exitTime = value;
            Controller.Touch();
        }
    }

    /// <summary>Cross-fade length in seconds (scaled by the animator's speed); 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A transition duration must be 0 or more");
            _duration = value;
            Controller.Touch();
        }
    }

    /// <summary>
    /// For any-state transitions: whether the transition may restart the state that is already playing.
    /// Off by default, so that a condition that stays true does not restart a state every frame.
    /// </summary>
    internal bool CanTransitionToSelf
    {
        get => _canTransitionToSelf;
        set
        {
            _canTransitionToSelf = value;
            Controller.Touch();
        }
    }

    /// <summary>Adds a condition; the parameter must exist and suit the mode.</summary>
    internal AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        var type = Controller.RequireParameter(parameter, null).Type;
        var valid = mode switch
        {
            AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type is AnimatorParameterType.Int,
            _ => false,
        };
        if (!valid)
            throw new ArgumentException("The condition " + mode + " does not apply to the " + type + " parameter " + parameter, nameof(mode));
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        Controller.Touch();
        return this;
    }

    /// <summary>Adds the condition that a bool parameter is true or a trigger is set; the parameter must exist.</summary>
    public AnimatorTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);
    /// <summary>Adds the condition that a bool parameter is false or a trigger is unset; the parameter must exist.</summary>
    public AnimatorTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    internal AnimatorTransition Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
    internal AnimatorTransition Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);
    /// <summary>Adds the condition that an int parameter equals the value; the parameter must exist and be an int.</summary>
    public AnimatorTransition Equal(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
    /// <summary>Adds the condition that an int parameter differs from the value; the parameter must exist and be an int.</summary>
    public AnimatorTransition NotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>Lets the transition be taken only once the source state's normalized time reaches the given value (0 or more).</summary>
    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        HasExitTime = true;
        return this;
    }

    /// <summary>Sets the cross-fade length in seconds (0 or more; 0 switches at once).</summary>
    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    /// <summary>For any-state transitions: whether the transition may restart the state already playing.</summary>
    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    /// <inheritdoc/>
    public override string ToString() => (Source?.Name ?? "Any State") + " -> " + Destination.Name;
}
