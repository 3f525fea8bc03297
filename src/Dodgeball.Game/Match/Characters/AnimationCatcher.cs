using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;

namespace Dodgeball.Match.Characters;

/// <summary>
/// Sits on an animated figure and turns its named animation events into calls, so that the owner
/// decides what each event means without knowing the clips.
/// </summary>
public sealed class AnimationCatcher : Component, IAnimationEventReceiver
{
    // Made with room for a character's few events, so that setting one in play does not allocate.
    [NonSerialized] private readonly Dictionary<string, Action> _actions = new(8, StringComparer.Ordinal);

    public bool HasAction(string actionName) => _actions.ContainsKey(actionName);

    /// <summary>Adds the callback, or replaces the one already registered under that name.</summary>
    public void SetAction(string actionName, Action callback) => _actions[actionName] = callback;

    public void DeleteAction(string actionName) => _actions.Remove(actionName);

    public void OnAnimationTrigger(string actionName)
    {
        if (_actions.TryGetValue(actionName, out var callback))
            callback();
    }

    public void OnAnimationEvent(string name) => OnAnimationTrigger(name);
}
