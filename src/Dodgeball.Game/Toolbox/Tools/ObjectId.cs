using System.Runtime.CompilerServices;
using Dodgeball.Engine.Core;

namespace Dodgeball.Toolbox.Tools;

/// <summary>A number that tells scene objects apart for as long as they live, given on first request.</summary>
public static class ObjectId
{
    private static readonly ConditionalWeakTable<GameObject, StrongBox<int>> _ids = new();
    private static int _next;

    public static int Of(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return _ids.GetValue(obj, static _ => new StrongBox<int>(Interlocked.Increment(ref _next))).Value;
    }
}
