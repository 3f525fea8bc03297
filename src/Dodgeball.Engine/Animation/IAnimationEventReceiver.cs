namespace Dodgeball.Engine.Animation;

/// <summary>
/// A component on an animator's object that hears the animation events of its clips. Every such
/// component on that object receives each event, in component order.
/// </summary>
public interface IAnimationEventReceiver
{
    /// <summary>Called by the animator, during the frame's animation pass, for each event its playback passed.</summary>
    void OnAnimationEvent(string name);
}
