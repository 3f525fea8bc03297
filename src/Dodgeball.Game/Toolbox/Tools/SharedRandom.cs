using Dodgeball.Engine.Runtime;

namespace Dodgeball.Toolbox.Tools;

/// <summary>
/// The uniform random source shared by the whole game (template choice, dances, jitter). Each running
/// application gets its own generator, seeded from its options, so a run with a fixed seed replays
/// the same draws; without an application it is seeded from the clock.
/// </summary>
public static class SharedRandom
{
    [ThreadStatic] private static Random? _random;
    [ThreadStatic] private static WeakReference<Application>? _owner;

    public static Random Generator
    {
        get
        {
            var app = Application.CurrentOrNull;
            if (_random == null || !IsOwnedBy(app))
            {
                _random = app != null ? new Random(app.Options.Seed) : new Random();
                _owner = app != null ? new WeakReference<Application>(app) : null;
            }
            return _random;
        }
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value
    {
        get
        {
            // A double just below 1 can round up to 1f; keep the upper bound open.
            var f = (float)Generator.NextDouble();
            return f < 1f ? f : 0.99999994f;
        }
    }

    /// <summary>An integer in [minIncluded, maxExcluded); minIncluded when the range is empty.</summary>
    public static int Range(int minIncluded, int maxExcluded) =>
        maxExcluded > minIncluded ? Generator.Next(minIncluded, maxExcluded) : minIncluded;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Generator.NextDouble();

    /// <summary>Restarts the shared sequence of the running application from a seed.</summary>
    public static void InitState(int seed)
    {
        var app = Application.CurrentOrNull;
        _random = new Random(seed);
        _owner = app != null ? new WeakReference<Application>(app) : null;
    }

    private static bool IsOwnedBy(Application? app)
    {
        if (_owner == null)
            return app == null;
        return app != null && _owner.TryGetTarget(out var owner) && ReferenceEquals(owner, app);
    }
}
