using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Animation;

/// <summary>
/// Advances every enabled animator once per frame, in the order they were enabled, in the frame's
/// animation slot (after updates and routines, before late updates), with the scaled frame time.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private static readonly Predicate<Animator?> _isEmpty = static a => a == null;
    private readonly List<Animator?> _animators = new();
    private bool _iterating;
    private bool _hasHoles;
    private readonly Application _app;

    private AnimationSystem(Application app) => _app = app;

    /// <summary>The application's animation system, added on first call (animators call it when enabled).</summary>
    public static AnimationSystem Install(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var existing = app.GetSystem<AnimationSystem>();
        if (existing != null)
            return existing;
        var system = new AnimationSystem(app);
        app.AddSystem(system);
        return system;
    }

    /// <summary>Enabled animators, holes left by those disabled during this frame's pass included.</summary>
    public int Count => _animators.Count;

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator)
    {
        var index = _animators.IndexOf(animator);
        if (index < 0)
            return;
        if (_iterating)
        {
            // Disabled by an event of another animator: leave a hole, closed after the pass.
            _animators[index] = null;
            _hasHoles = true;
        }
        else
        {
            _animators.RemoveAt(index);
        }
    }

    /// <inheritdoc/>
    public void Animate(float deltaSeconds)
    {
        var catchErrors = _app.CatchComponentExceptions;
        _iterating = true;
        try
        {
            for (var i = 0; i < _animators.Count; i++)
            {
                var animator = _animators[i];
                if (animator == null)
                    continue;
                if (!catchErrors)
                {
                    animator.Advance(deltaSeconds);
                    continue;
                }
                // As with components, one failing animator is logged and the others still play.
                try
                {
                    animator.Advance(deltaSeconds);
                }
                catch (Exception e)
                {
                    Log.Error("[Animator] " + animator.Name + ": " + e);
                }
            }
        }
        finally
        {
            _iterating = false;
            if (_hasHoles)
            {
                _animators.RemoveAll(_isEmpty);
                _hasHoles = false;
            }
        }
    }
}
