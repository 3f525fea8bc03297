using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Presentation.Canvas;

/// <summary>
/// The canvas's animation state machine: bool parameters show and hide the screens bound to them
/// (each coming in and going out with its own motion), an int parameter picks which variant of a
/// screen is shown, and the end of a hide raises a named event for the receivers on this object.
/// Motions run in real time, so they play while the game is paused.
/// </summary>
public sealed class CanvasAnimator : Component, IUpdate
{
    public const float ShowSeconds = 0.38f;
    public const float HideSeconds = 0.22f;

    private readonly List<Track> _tracks = new();
    private readonly List<Variants> _variants = new();
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly List<IAnimationEventReceiver> _receivers = new();

    /// <summary>Binds a screen to a bool parameter; it starts hidden (inactive).</summary>
    public void AddScreen(string boolParameter, RectTransform target, ScreenMotion motion, string? hideEvent)
    {
        var group = target.GetComponent<CanvasGroup>() ?? target.GameObject.AddComponent<CanvasGroup>();
        _tracks.Add(new Track(boolParameter, target, group, motion, hideEvent));
        _bools.TryAdd(boolParameter, false);
    }

    /// <summary>Binds the children of a screen to an int parameter: only the child at the value is active.</summary>
    public void AddVariants(string intParameter, Transform parent)
    {
        _variants.Add(new Variants(intParameter, parent));
        _ints.TryAdd(intParameter, 0);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var track = _tracks[i];
            if (track.Parameter == name)
                track.SetShown(value);
        }
    }

    public void SetInteger(string name, int value)
    {
        _ints[name] = value;
        for (var i = 0; i < _variants.Count; i++)
            if (_variants[i].Parameter == name)
                _variants[i].Select(value);
    }

    /// <summary>Whether a screen is on its way in or fully in.</summary>
    public bool IsShowing(RectTransform target)
    {
        for (var i = 0; i < _tracks.Count; i++)
            if (_tracks[i].Target == target)
                return _tracks[i].Shown;
        return false;
    }

    /// <summary>Jumps every motion to its end (a screenshot, a test that does not wait).</summary>
    public void Complete()
    {
        for (var i = 0; i < _tracks.Count; i++)
            Step(_tracks[i], float.MaxValue);
    }

    public void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < _tracks.Count; i++)
            Step(_tracks[i], dt);
    }

    private void Step(Track track, float dt)
    {
        if (!track.Moving)
            return;
        if (track.Target.IsDestroyed)
        {
            track.Moving = false;
            return;
        }
        var speed = track.Shown ? 1f / ShowSeconds : -1f / HideSeconds;
        track.Progress = Math.Clamp(track.Progress + speed * MathF.Min(dt, 1f), 0f, 1f);
        track.Apply();
        if (track.Shown && track.Progress >= 1f)
        {
            track.Moving = false;
            return;
        }
        if (track.Shown || track.Progress > 0f)
            return;
        track.Moving = false;
        if (track.HideEvent == null)
        {
            track.Target.GameObject.SetActive(false);
            return;
        }
        SendEvent(track.HideEvent);
    }

    private void SendEvent(string name)
    {
        _receivers.Clear();
        GameObject.GetComponents(_receivers);
        for (var i = 0; i < _receivers.Count; i++)
            _receivers[i].OnAnimationEvent(name);
    }

    private sealed class Track
    {
        private Vector2 _restPosition;
        private bool _hasRest;

        public Track(string parameter, RectTransform target, CanvasGroup group, ScreenMotion motion, string? hideEvent)
        {
            Parameter = parameter;
            Target = target;
            Group = group;
            Motion = motion;
            HideEvent = hideEvent;
            target.GameObject.SetActive(false);
        }

        public string Parameter { get; }
        public RectTransform Target { get; }
        public CanvasGroup Group { get; }
        public ScreenMotion Motion { get; }
        public string? HideEvent { get; }
        public bool Shown { get; private set; }
        public float Progress { get; set; }
        public bool Moving { get; set; }

        public void SetShown(bool shown)
        {
            if (shown == Shown)
                return;
            Shown = shown;
            if (shown && !Target.GameObject.ActiveSelf)
            {
                Progress = 0f;
                Target.GameObject.SetActive(true);
            }
            // Only a visible screen takes the pointer, and only once it is on its way in.
            Group.BlocksRaycasts = shown;
            Group.Interactable = shown;
            Moving = true;
            Apply();
        }

        public void Apply()
        {
            if (!_hasRest)
            {
                _restPosition = Target.AnchoredPosition;
                _hasRest = true;
            }
            var p = Progress;
            var eased = Shown ? Easing.EaseOutBack(p) : p * p * (3f - 2f * p);
            Group.Alpha = Math.Clamp(Shown ? p * 2f : p, 0f, 1f);
            switch (Motion)
            {
                case ScreenMotion.Pop:
                    var s = 0.82f + 0.18f * eased;
                    Target.Transform.LocalScale = new Vector3(s, s, 1f);
                    break;
                case ScreenMotion.FromTop:
                    Target.AnchoredPosition = _restPosition + new Vector2(0f, (1f - eased) * Distance);
                    break;
                case ScreenMotion.FromBottom:
                    Target.AnchoredPosition = _restPosition - new Vector2(0f, (1f - eased) * Distance);
                    break;
            }
        }

        private float Distance => MathF.Max(Target.Rect.Height, 120f) * 0.6f;
    }

    private sealed class Variants
    {
        public Variants(string parameter, Transform parent)
        {
            Parameter = parameter;
            Parent = parent;
        }

        public string Parameter { get; }
        public Transform Parent { get; }

        public void Select(int index)
        {
            for (var i = 0; i < Parent.ChildCount; i++)
                Parent.GetChild(i).GameObject.SetActive(i == index);
        }
    }
}
