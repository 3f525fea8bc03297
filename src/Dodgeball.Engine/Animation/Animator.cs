using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Animation;

/// <summary>
/// Plays a controller on the bones under its object. Bones are found by name among the object's
/// descendants on the first frame after each enable (so a rig built after the component was added is
/// found) and kept as a list; their pose at the first binding is their rest pose, used for channels a
/// clip does not key. Each frame the current state (and, during a cross-fade, the state or frozen pose
/// it fades from) advances by the frame time times <see cref="Speed"/> times the state's speed, the
/// transitions are tested once, the pose is written, and the events passed are sent to every enabled
/// <see cref="IAnimationEventReceiver"/> on this object. A disabled animator leaves the bones as they
/// are and keeps its state and parameters for when it is enabled again.
/// </summary>
/// <remarks>
/// Events: an event fires each time playback passes its time, t_prev &lt; t &lt;= t_now, counting
/// every loop passed (a frame spanning three loops fires it three times). The first frame of a state
/// includes its start time, so an event at 0 fires on entering the state and, in a looping clip, at
/// the start of every later loop; an event at the clip's length fires at the end of each loop. A state
/// that does not loop fires each event once and stops at its end (its normalized time keeps growing).
/// Root motion: the root bone's position keys (see <see cref="AnimatorController.RootBone"/>) are a
/// displacement. With <see cref="ApplyRootMotion"/> the horizontal part of each frame's displacement,
/// taken in the root's parent space, moves this object and the root bone keeps its rest x and z (its
/// height still follows the clip); without it the keys move the bone itself.
/// </remarks>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private float _speed = 1f;
    private bool _applyRootMotion;

    [NonSerialized] private AnimationSystem? _system;
    [NonSerialized] private CompiledController? _compiled;
    [NonSerialized] private float[] _floats = Array.Empty<float>();
    [NonSerialized] private int[] _ints = Array.Empty<int>();

    [NonSerialized] private bool _bonesBound;
    [NonSerialized] private Transform?[] _bones = Array.Empty<Transform?>();
    [NonSerialized] private Vector3[] _restPositions = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    [NonSerialized] private Vector3[] _positions = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] _rotations = Array.Empty<Quaternion>();
    [NonSerialized] private Vector3[] _sourcePositions = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] _sourceRotations = Array.Empty<Quaternion>();
    [NonSerialized] private Dictionary<Transform, (Vector3 Position, Quaternion Rotation)>? _restPoses;

    [NonSerialized] private Playback _current;
    [NonSerialized] private Playback _source;
    [NonSerialized] private bool _fading;
    [NonSerialized] private bool _sourceIsSnapshot;
    [NonSerialized] private float _fadeElapsed;
    [NonSerialized] private float _fadeDuration;

    [NonSerialized] private readonly List<string> _events = new(8);

    /// <summary>The state machine asset; changing it restarts playback from the new default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value)
                return;
            _controller = value;
            _compiled = null;
            _bonesBound = false;
        }
    }

    /// <summary>Multiplies the playback of every state and the cross-fades; 0 freezes the pose. Never below 0.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "An animator's speed must be 0 or more");
            _speed = value;
        }
    }

    /// <summary>Whether the root bone's horizontal displacement moves this object rather than the bone.</summary>
    public bool ApplyRootMotion
    {
        get => _applyRootMotion;
        set => _applyRootMotion = value;
    }

    internal bool IsInTransition => _fading;

    /// <summary>The current state's time in clip lengths since it started (1.5: halfway through the second loop).</summary>
    public float NormalizedTime => EnsureController() ? (float)(_current.Time / _compiled!.States[_current.State].Clip.Length) : 0f;

    /// <summary>The current state's name (the state being faded to during a cross-fade), or null without a controller.</summary>
    public string? GetCurrentStateName() => EnsureController() ? _compiled!.States[_current.State].Name : null;

    /// <summary>Whether the current state (the one being faded to during a cross-fade) has this name; false without a controller.</summary>
    public bool IsInState(string stateName) => GetCurrentStateName() == stateName;

    internal bool HasState(string stateName) => EnsureParameters() && _compiled!.StateIndex.ContainsKey(stateName);

    /// <summary>Whether the controller declares a parameter of this name; false without a controller.</summary>
    public bool HasParameter(string name) => EnsureParameters() && _compiled!.ParameterIndex.ContainsKey(name);

    /// <summary>Sets a bool parameter; a missing parameter or one of another type is logged as a warning and ignored.</summary>
    public void SetBool(string name, bool value)
    {
        var p = Parameter(name, AnimatorParameterType.Bool);
        if (p >= 0)
            _ints[p] = value ? 1 : 0;
    }

    /// <summary>A bool or trigger parameter's value; false (with a warning) when it is missing or of another type.</summary>
    public bool GetBool(string name)
    {
        var p = Parameter(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        return p >= 0 && _ints[p] != 0;
    }

    /// <summary>Sets an int parameter; a missing parameter or one of another type is logged as a warning and ignored.</summary>
    public void SetInteger(string name, int value)
    {
        var p = Parameter(name, AnimatorParameterType.Int);
        if (p >= 0)
            _ints[p] = value;
    }

    /// <summary>An int parameter's value; 0 (with a warning) when it is missing or of another type.</summary>
    public int GetInteger(string name)
    {
        var p = Parameter(name, AnimatorParameterType.Int);
        return p >= 0 ? _ints[p] : 0;
    }

    /// <summary>Sets a float parameter; a missing parameter or one of another type is logged as a warning and ignored.</summary>
    public void SetFloat(string name, float value)
    {
        var p = Parameter(name, AnimatorParameterType.Float);
        if (p >= 0)
            _floats[p] = value;
    }

    /// <summary>A float parameter's value; 0 (with a warning) when it is missing or of another type.</summary>
    public float GetFloat(string name)
    {
        var p = Parameter(name, AnimatorParameterType.Float);
        return p >= 0 ? _floats[p] : 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        var p = Parameter(name, AnimatorParameterType.Trigger);
        if (p >= 0)
            _ints[p] = 1;
    }

    internal void ResetTrigger(string name)
    {
        var p = Parameter(name, AnimatorParameterType.Trigger);
        if (p >= 0)
            _ints[p] = 0;
    }

    /// <summary>Switches to a state at once (no fade), from a normalized time of it.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => CrossFade(stateName, 0f, normalizedTime);

    /// <summary>Fades to a state over <paramref name="duration"/> seconds, starting it at a normalized time.</summary>
    internal void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        if (!EnsureController())
        {
            Log.Warning("[Animator] " + Name + ": cannot play " + stateName + " without a controller");
            return;
        }
        if (!_compiled!.StateIndex.TryGetValue(stateName, out var state))
        {
            Log.Warning("[Animator] " + Name + ": the controller " + _compiled.Source.Name + " has no state " + stateName);
            return;
        }
        StartState(state, duration, normalizedTime);
    }

    /// <summary>Finds the bones again (after the rig under the object changed) on the next frame.</summary>
    internal void Rebind() => _bonesBound = false;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _system = AnimationSystem.Install(GameObject.RequireApp());
        _system.Register(this);
        _bonesBound = false;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => _system?.Unregister(this);

    /// <summary>One frame of playback: advance, transitions, pose, root motion, events.</summary>
    internal void Advance(float deltaSeconds)
    {
        if (!EnsureController())
            return;
        BindIfNeeded();
        var compiled = _compiled!;
        var step = deltaSeconds * _speed;
        _events.Clear();

        var rootDelta = AdvancePlayback(ref _current, step);
        if (_fading)
        {
            var sourceDelta = _sourceIsSnapshot ? Vector3.Zero : AdvancePlayback(ref _source, step);
            _fadeElapsed += step;
            var weight = FadeWeight();
            rootDelta = Vector3.Lerp(sourceDelta, rootDelta, weight);
            if (weight >= 1f)
                _fading = false;
        }

        EvaluateTransitions(compiled);

        SamplePose(compiled.States[_current.State], _current.Time, _positions, _rotations);
        if (_fading)
        {
            if (!_sourceIsSnapshot)
                SamplePose(compiled.States[_source.State], _source.Time, _sourcePositions, _sourceRotations);
            var weight = FadeWeight();
            for (var i = 0; i < _positions.Length; i++)
            {
                _positions[i] = Vector3.Lerp(_sourcePositions[i], _positions[i], weight);
                _rotations[i] = Quaternion.Slerp(_sourceRotations[i], _rotations[i], weight);
            }
        }

        ApplyRoot(compiled, rootDelta);
        WritePose(compiled);
        DispatchEvents();
    }

    private float FadeWeight() => _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;

    /// <summary>Moves a playback on by a step; collects the events passed and answers the root displacement.</summary>
    private Vector3 AdvancePlayback(ref Playback playback, float step)
    {
        var state = _compiled!.States[playback.State];
        var rate = state.Speed;
        if (state.SpeedParameter >= 0)
            rate *= Math.Max(0f, _floats[state.SpeedParameter]);
        var from = playback.Time;
        var to = from + (double)step * rate;
        var includeStart = !playback.Started;
        playback.Started = true;
        playback.Time = to;

        var clip = state.Clip;
        if (clip.EventCount > 0)
            CollectEvents(clip, state.Loop, from, to, includeStart);
        return state.RootTrack >= 0 ? RootDisplacement(state, from, to) : Vector3.Zero;
    }

    private void CollectEvents(AnimationClip clip, bool loop, double from, double to, bool includeStart)
    {
        double length = clip.Length;
        var count = clip.EventCount;
        if (!loop)
        {
            from = Math.Min(from, length);
            to = Math.Min(to, length);
            for (var e = 0; e < count; e++)
            {
                var ev = clip.GetEvent(e);
                if ((ev.Time > from || (includeStart && ev.Time >= from)) && ev.Time <= to)
                    _events.Add(ev.Name);
            }
            return;
        }
        var firstLoop = (long)Math.Floor(from / length);
        var lastLoop = (long)Math.Floor(to / length);
        for (var k = firstLoop; k <= lastLoop; k++)
        {
            var loopStart = k * length;
            for (var e = 0; e < count; e++)
            {
                var ev = clip.GetEvent(e);
                var at = loopStart + ev.Time;
                if ((at > from || (includeStart && at >= from)) && at <= to)
                    _events.Add(ev.Name);
            }
        }
    }

    private static Vector3 RootDisplacement(CompiledState state, double from, double to)
    {
        var clip = state.Clip;
        var track = clip.GetTrack(state.RootTrack);
        double length = clip.Length;
        if (!state.Loop)
            return track.SamplePosition((float)Math.Min(to, length), false) - track.SamplePosition((float)Math.Min(from, length), false);
        var firstLoop = Math.Floor(from / length);
        var lastLoop = Math.Floor(to / length);
        var delta = track.SamplePosition((float)(to - lastLoop * length), true) - track.SamplePosition((float)(from - firstLoop * length), true);
        if (lastLoop > firstLoop)
        {
            // Each wrap adds one whole loop's displacement (zero unless the clip keys its end).
            var perLoop = track.SamplePosition(clip.Length, true) - track.SamplePosition(0f, true);
            delta += perLoop * (float)(lastLoop - firstLoop);
        }
        return delta;
    }

    private void EvaluateTransitions(CompiledController compiled)
    {
        var current = _current.State;
        var normalized = _current.Time / compiled.States[current].Clip.Length;
        var any = compiled.AnyStateTransitions;
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Destination == current && !t.CanTransitionToSelf)
                continue;
            if (Holds(t, normalized))
            {
                Take(t);
                return;
            }
        }
        var own = compiled.States[current].Transitions;
        for (var i = 0; i < own.Length; i++)
        {
            if (Holds(own[i], normalized))
            {
                Take(own[i]);
                return;
            }
        }
    }

    private bool Holds(CompiledTransition transition, double normalizedTime)
    {
        if (transition.HasExitTime && normalizedTime < transition.ExitTime)
            return false;
        var conditions = transition.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => _ints[c.Parameter] != 0,
                AnimatorConditionMode.IfNot => _ints[c.Parameter] == 0,
                AnimatorConditionMode.Greater => c.Type == AnimatorParameterType.Float ? _floats[c.Parameter] > c.Threshold : _ints[c.Parameter] > c.Threshold,
                AnimatorConditionMode.Less => c.Type == AnimatorParameterType.Float ? _floats[c.Parameter] < c.Threshold : _ints[c.Parameter] < c.Threshold,
                AnimatorConditionMode.Equals => _ints[c.Parameter] == (int)MathF.Round(c.Threshold),
                AnimatorConditionMode.NotEqual => _ints[c.Parameter] != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!holds)
                return false;
        }
        return true;
    }

    private void Take(CompiledTransition transition)
    {
        var triggers = transition.Triggers;
        for (var i = 0; i < triggers.Length; i++)
            _ints[triggers[i]] = 0;
        StartState(transition.Destination, transition.Duration, 0f);
    }

    private void StartState(int state, float duration, float normalizedTime)
    {
        var start = Math.Max(0f, normalizedTime) * (double)_compiled!.States[state].Clip.Length;
        if (duration > 0f && _fading && !_bonesBound)
            duration = 0f;
        if (duration <= 0f)
        {
            _fading = false;
        }
        else
        {
            if (_fading)
            {
                // Interrupting a fade: fade on from the pose as it stands rather than pop.
                TakeSnapshot();
                _sourceIsSnapshot = true;
            }
            else
            {
                _source = _current;
                _sourceIsSnapshot = false;
            }
            _fading = true;
            _fadeElapsed = 0f;
            _fadeDuration = duration;
        }
        _current = new Playback(state, start);
    }

    private void TakeSnapshot()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone == null)
            {
                _sourcePositions[i] = _restPositions[i];
                _sourceRotations[i] = _restRotations[i];
            }
            else
            {
                _sourcePositions[i] = bone.LocalPosition;
                _sourceRotations[i] = bone.LocalRotation;
            }
        }
    }

    private void SamplePose(CompiledState state, double time, Vector3[] positions, Quaternion[] rotations)
    {
        Array.Copy(_restPositions, positions, positions.Length);
        Array.Copy(_restRotations, rotations, rotations.Length);
        var clip = state.Clip;
        double length = clip.Length;
        var local = (float)(state.Loop ? time - Math.Floor(time / length) * length : Math.Min(time, length));
        var trackBones = state.TrackBones;
        for (var t = 0; t < trackBones.Length; t++)
        {
            var track = clip.GetTrack(t);
            var bone = trackBones[t];
            if (track.HasRotation)
                rotations[bone] = track.SampleRotation(local, state.Loop);
            if (track.HasPosition)
                positions[bone] = track.SamplePosition(local, state.Loop);
        }
    }

    private void ApplyRoot(CompiledController compiled, Vector3 rootDelta)
    {
        var root = compiled.RootBone;
        if (!_applyRootMotion || root < 0)
            return;
        var bone = _bones[root];
        if (bone == null)
            return;
        var rest = _restPositions[root];
        _positions[root] = new Vector3(rest.X, _positions[root].Y, rest.Z);
        var horizontal = new Vector3(rootDelta.X, 0f, rootDelta.Z);
        if (horizontal == Vector3.Zero)
            return;
        var space = bone.Parent ?? Transform;
        Transform.Position += space.TransformVector(horizontal);
    }

    private void WritePose(CompiledController compiled)
    {
        var hasRotation = compiled.BoneHasRotation;
        var hasPosition = compiled.BoneHasPosition;
        var root = _applyRootMotion ? compiled.RootBone : -1;
        for (var i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone == null)
                continue;
            var position = hasPosition[i] || i == root;
            if (hasRotation[i] && position)
                bone.SetLocalPositionAndRotation(_positions[i], _rotations[i]);
            else if (hasRotation[i])
                bone.LocalRotation = _rotations[i];
            else if (position)
                bone.LocalPosition = _positions[i];
        }
    }

    private void DispatchEvents()
    {
        if (_events.Count == 0)
            return;
        var owner = GameObject;
        var catchErrors = App?.CatchComponentExceptions ?? false;
        for (var e = 0; e < _events.Count && !owner.IsDestroyed; e++)
        {
            var name = _events[e];
            for (var c = 0; c < owner.ComponentCount; c++)
            {
                var component = owner.GetComponentAt(c);
                if (component is not IAnimationEventReceiver receiver || !component.Enabled || component.IsDestroyed)
                    continue;
                if (!catchErrors)
                {
                    receiver.OnAnimationEvent(name);
                    continue;
                }
                try
                {
                    receiver.OnAnimationEvent(name);
                }
                catch (Exception ex)
                {
                    Log.Error("[" + component.GetType().Name + "] animation event " + name + ": " + ex);
                }
            }
        }
        _events.Clear();
    }

    /// <summary>Compiles the controller if needed and resets playback when it changed; false without any state to play.</summary>
    private bool EnsureController() => EnsureParameters() && _compiled!.States.Length > 0;

    private bool EnsureParameters()
    {
        var controller = _controller;
        if (controller == null)
        {
            _compiled = null;
            return false;
        }
        var compiled = controller.EnsureCompiled();
        if (compiled != _compiled)
            Reset(compiled);
        return true;
    }

    private void Reset(CompiledController compiled)
    {
        _compiled = compiled;
        var parameters = compiled.Parameters;
        _floats = new float[parameters.Length];
        _ints = new int[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.Type == AnimatorParameterType.Float)
                _floats[i] = p.DefaultValue;
            else if (p.Type != AnimatorParameterType.Trigger)
                _ints[i] = (int)MathF.Round(p.DefaultValue);
        }
        _current = new Playback(compiled.States.Length > 0 ? compiled.DefaultState : 0, 0);
        _fading = false;
        _bonesBound = false;
    }

    private void BindIfNeeded()
    {
        if (_bonesBound || _compiled == null)
            return;
        var names = _compiled.BoneNames;
        var n = names.Length;
        if (_bones.Length != n)
        {
            _bones = new Transform?[n];
            _restPositions = new Vector3[n];
            _restRotations = new Quaternion[n];
            _positions = new Vector3[n];
            _rotations = new Quaternion[n];
            _sourcePositions = new Vector3[n];
            _sourceRotations = new Quaternion[n];
        }
        _restPoses ??= new Dictionary<Transform, (Vector3, Quaternion)>();
        string? missing = null;
        for (var i = 0; i < n; i++)
        {
            var bone = Transform.FindDeep(names[i]);
            _bones[i] = bone;
            if (bone == null)
            {
                missing = missing == null ? names[i] : missing + ", " + names[i];
                _restPositions[i] = Vector3.Zero;
                _restRotations[i] = Quaternion.Identity;
                continue;
            }
            if (!_restPoses.TryGetValue(bone, out var rest))
            {
                rest = (bone.LocalPosition, bone.LocalRotation);
                _restPoses[bone] = rest;
            }
            _restPositions[i] = rest.Position;
            _restRotations[i] = rest.Rotation;
        }
        if (missing != null)
            Log.Warning("[Animator] " + Name + ": no bones named " + missing + " under the object");
        _bonesBound = true;
    }

    private int Parameter(string name, AnimatorParameterType type, AnimatorParameterType? alsoAccepted = null)
    {
        if (!EnsureParameters())
        {
            Log.Warning("[Animator] " + Name + ": no controller for the parameter " + name);
            return -1;
        }
        if (!_compiled!.ParameterIndex.TryGetValue(name, out var index))
        {
            Log.Warning("[Animator] " + Name + ": the controller " + _compiled.Source.Name + " has no parameter " + name);
            return -1;
        }
        var actual = _compiled.Parameters[index].Type;
        if (actual != type && actual != alsoAccepted)
        {
            Log.Warning("[Animator] " + Name + ": the parameter " + name + " is a " + actual + ", not a " + type);
            return -1;
        }
        return index;
    }

    private struct Playback
    {
        public int State;
        public double Time;
        public bool Started;

        public Playback(int state, double time)
        {
            State = state;
            Time = time;
            Started = false;
        }
    }
}
