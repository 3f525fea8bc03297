using System.Runtime.CompilerServices;

namespace Dodgeball.Bench.Frame;

/// <summary>
/// Marks where a measured window opens and closes in an allocation trace: each mark allocates one
/// object from a method of its own, which the trace reader finds by that method's name.
/// </summary>
public static class AllocationWindow
{
    private static object? _last;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Open() => _last = new Mark();

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Close() => _last = new Mark();

    // Kept referenced so that the allocation cannot be optimised away.
    internal static object? Last => _last;

    private sealed class Mark;
}
