using Dodgeball.Engine.Logging;

namespace Dodgeball.Engine.Animation;

/// <summary>
/// A state machine asset: parameters, states playing clips, transitions between them (and from any
/// state) and the default state. One controller serves many animators; each holds its own parameter
/// values and playback. Transitions are tested once per frame: the any-state ones first, then the
/// current state's, each list in the order added; the first that holds is taken.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyStateTransitions = new();
    private readonly object _compileLock = new();
    private AnimatorState? _defaultState;
    private string? _rootBone;
    private int _version;
    private int _compiledVersion = -1;
    private CompiledController? _compiled;

    /// <summary>An empty controller; add parameters and states before animators play it. The name must not be empty.</summary>
    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The controller's name, as logs show it.</summary>
    public string Name { get; }

    /// <summary>
    /// The bone whose position keys are root motion (a body displaced by a hit reaction), or null for
    /// none. With root motion on, its horizontal displacement moves the animator's object instead.
    /// </summary>
    public string? RootBone
    {
        get => _rootBone;
        set
        {
            _rootBone = value;
            Touch();
        }
    }

    /// <summary>The state an animator starts in: the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value != null && value.Controller != this)
                throw new ArgumentException("The state " + value.Name + " belongs to another controller", nameof(value));
            _defaultState = value;
            Touch();
        }
    }

    internal int ParameterCount => _parameters.Count;
    internal AnimatorParameter GetParameter(int index) => _parameters[index];
    internal int StateCount => _states.Count;
    internal AnimatorState GetState(int index) => _states[index];
    internal int AnyStateTransitionCount => _anyStateTransitions.Count;
    internal AnimatorTransition GetAnyStateTransition(int index) => _anyStateTransitions[index];

    /// <summary>Declares a float parameter (animators start at the default); a name already declared throws.</summary>
    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    /// <summary>Declares an int parameter (animators start at the default); a name already declared throws.</summary>
    public AnimatorParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    /// <summary>Declares a bool parameter (animators start at the default); a name already declared throws.</summary>
    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    /// <summary>Declares a trigger: a bool that a taken transition testing it clears again. A name already declared throws.</summary>
    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    internal AnimatorParameter? FindParameter(string name)
    {
        for (var i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Name == name)
                return _parameters[i];
        return null;
    }

    /// <summary>A state playing the clip; the first state added is the default one. A name already used throws.</summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (FindState(name) != null)
            throw new ArgumentException("The controller " + Name + " already has a state " + name, nameof(name));
        var state = new AnimatorState(this, name, clip);
        _states.Add(state);
        Touch();
        return state;
    }

    internal AnimatorState? FindState(string name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].Name == name)
                return _states[i];
        return null;
    }

    /// <summary>A transition tested whatever the current state is, before the state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = CreateTransition(null, destination);
        _anyStateTransitions.Add(transition);
        return transition;
    }

    internal AnimatorTransition CreateTransition(AnimatorState? source, AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Controller != this)
            throw new ArgumentException("The state " + destination.Name + " belongs to another controller", nameof(destination));
        Touch();
        return new AnimatorTransition(this, source, destination);
    }

    internal AnimatorParameter RequireParameter(string name, AnimatorParameterType? type)
    {
        var parameter = FindParameter(name)
            ?? throw new ArgumentException("The controller " + Name + " has no parameter " + name + " (declare parameters first)", nameof(name));
        if (type.HasValue && parameter.Type != type.Value)
            throw new ArgumentException("The parameter " + name + " is a " + parameter.Type + ", not a " + type.Value, nameof(name));
        return parameter;
    }

    internal void Touch() => Interlocked.Increment(ref _version);

    /// <summary>
    /// Resolves the controller for playback now rather than at the first frame that uses it (a shared
    /// controller built once can be compiled before several threads read it).
    /// </summary>
    public void Compile() => EnsureCompiled();

    internal CompiledController EnsureCompiled()
    {
        var compiled = _compiled;
        if (compiled != null && _compiledVersion == _version && compiled.IsCurrent())
            return compiled;
        lock (_compileLock)
        {
            if (_compiled != null && _compiledVersion == _version && _compiled.IsCurrent())
                return _compiled;
            var version = _version;
            _compiled = Build();
            _compiledVersion = version;
            return _compiled;
        }
    }

    private CompiledController Build()
    {
        var parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < _parameters.Count; i++)
            parameterIndex[_parameters[i].Name] = i;
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < _states.Count; i++)
            stateIndex[_states[i].Name] = i;

        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var boneNames = new List<string>();
        var hasRotation = new List<bool>();
        var hasPosition = new List<bool>();
        var rootBone = -1;
        if (_rootBone != null)
            rootBone = BoneOf(_rootBone, boneIndex, boneNames, hasRotation, hasPosition);

        var states = new CompiledState[_states.Count];
        var clipVersions = new int[_states.Count];
        for (var s = 0; s < _states.Count; s++)
        {
            var state = _states[s];
            var clip = state.Clip;
            clipVersions[s] = clip.Version;
            var trackBones = new int[clip.TrackCount];
            var rootTrack = -1;
            for (var t = 0; t < clip.TrackCount; t++)
            {
                var track = clip.GetTrack(t);
                var bone = BoneOf(track.BoneName, boneIndex, boneNames, hasRotation, hasPosition);
                trackBones[t] = bone;
                hasRotation[bone] |= track.HasRotation;
                hasPosition[bone] |= track.HasPosition;
                if (bone == rootBone && track.HasPosition)
                    rootTrack = t;
            }
            var speedParameter = state.SpeedParameter != null && parameterIndex.TryGetValue(state.SpeedParameter, out var sp) ? sp : -1;
            var transitions = new List<CompiledTransition>();
            for (var i = 0; i < state.TransitionCount; i++)
                AddCompiled(state.GetTransition(i), transitions, parameterIndex, stateIndex);
            states[s] = new CompiledState(state, trackBones, rootTrack, speedParameter, transitions.ToArray());
        }

        var any = new List<CompiledTransition>();
        for (var i = 0; i < _anyStateTransitions.Count; i++)
            AddCompiled(_anyStateTransitions[i], any, parameterIndex, stateIndex);

        var defaultState = _defaultState != null ? stateIndex[_defaultState.Name] : 0;
        return new CompiledController(this, boneNames.ToArray(), hasRotation.ToArray(), hasPosition.ToArray(), rootBone,
            _parameters.ToArray(), parameterIndex, states, stateIndex, any.ToArray(), defaultState, clipVersions);
    }

    private static int BoneOf(string name, Dictionary<string, int> index, List<string> names, List<bool> hasRotation, List<bool> hasPosition)
    {
        if (index.TryGetValue(name, out var existing))
            return existing;
        index[name] = names.Count;
        names.Add(name);
        hasRotation.Add(false);
        hasPosition.Add(false);
        return names.Count - 1;
    }

    private void AddCompiled(AnimatorTransition transition, List<CompiledTransition> into, Dictionary<string, int> parameterIndex, Dictionary<string, int> stateIndex)
    {
        if (transition.ConditionCount == 0 && !transition.HasExitTime)
        {
            Log.Error("[AnimatorController] " + Name + ": the transition " + transition + " has neither conditions nor an exit time and is never taken");
            return;
        }
        var conditions = new CompiledCondition[transition.ConditionCount];
        var triggers = new List<int>();
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = transition.GetCondition(i);
            var p = parameterIndex[c.Parameter];
            var type = _parameters[p].Type;
            conditions[i] = new CompiledCondition(p, type, c.Mode, c.Threshold);
            if (type == AnimatorParameterType.Trigger && c.Mode == AnimatorConditionMode.If && !triggers.Contains(p))
                triggers.Add(p);
        }
        into.Add(new CompiledTransition(transition, stateIndex[transition.Destination.Name], conditions, triggers.ToArray()));
    }

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) != null)
            throw new ArgumentException("The controller " + Name + " already has a parameter " + name, nameof(name));
        var parameter = new AnimatorParameter(name, type, defaultValue);
        _parameters.Add(parameter);
        Touch();
        return parameter;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
