using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;

namespace Dodgeball.TestSupport;

/// <summary>Writes down each animation event with the frame it arrived in.</summary>
public sealed class EventRecorder : Component, IAnimationEventReceiver
{
    public List<(string Name, int Frame)> Events { get; } = new();

    /// <summary>Runs after the event is written down, for tests that react to events.</summary>
    [NonSerialized] public Action<string>? OnEvent;

    public void OnAnimationEvent(string name)
    {
        Events.Add((name, Time.FrameCount));
        OnEvent?.Invoke(name);
    }

    public List<string> Names()
    {
        var names = new List<string>();
        foreach (var e in Events)
            names.Add(e.Name);
        return names;
    }
}
