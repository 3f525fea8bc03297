using System.Collections;
using System.Runtime.Serialization;

namespace Dodgeball.Engine.Runtime;

/// <summary>
/// The runtime remembers the answers of type checks in one table for the whole process, doubling it as
/// new pairs of types come, up to about 100 KB: its last doubling would otherwise land in the middle of
/// play, whenever enough different checks have been made. Here, once per process and on a thread of its
/// own at start-up, the library's types are checked against a few interfaces, which grows the table to
/// its largest at once; later checks only replace its entries.
/// </summary>
internal static class CastCacheWarmUp
{
    private static readonly Type[] _interfaces =
    {
        typeof(IDisposable), typeof(IEnumerable), typeof(ICollection), typeof(IList), typeof(IComparable),
        typeof(ICloneable), typeof(IConvertible), typeof(IFormattable), typeof(ISerializable), typeof(IDictionary),
    };

    private static int _done;

    public static void StartOnce()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0)
            return;
        new Thread(RunGuarded) { IsBackground = true, Name = "Type check warm-up" }.Start();
    }

    /// <summary>Runs the checks on the calling thread (tests); a second run only repeats them.</summary>
    internal static void Run()
    {
        var types = typeof(object).Assembly.GetTypes();
        for (var i = 0; i < types.Length; i++)
        {
            var type = types[i];
            if (type.IsInterface || type.ContainsGenericParameters)
                continue;
            for (var k = 0; k < _interfaces.Length; k++)
                _ = _interfaces[k].IsAssignableFrom(type);
        }
    }

    private static void RunGuarded()
    {
        try
        {
            Run();
        }
        catch (Exception)
        {
            // Only a one-time growth of the table is at stake.
        }
    }
}
