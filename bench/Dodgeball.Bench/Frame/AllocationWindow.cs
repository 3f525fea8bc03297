using System.Runtime.CompilerServices;

namespace Dodgeball.Bench.Frame;

/// <summary>
/// Marks where a measured window opens and closes in an allocation trace: each mark allocates one
/// object from a method of its own, which the trace reader finds by that method's name. A run may
/// open and close several windows.
/// </summary>
public static class AllocationWindow
{
    private static object? _last;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Open() => _last = new OpenMark();

    /// <summary>Ends the window and keeps what it saw.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Close() => _last = new CloseMark();

    /// <summary>Ends the window and drops what it saw: the frame it covered turned out not to count.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Drop() => _last = new DropMark();

    // Kept referenced so that the allocation cannot be optimised away.
    internal static object? Last => _last;

    // One type each: the runtime samples a type at most so often, and an open soon after a close must not be skipped.
    private sealed class OpenMark;

    private sealed class CloseMark;

    private sealed class DropMark;
}
