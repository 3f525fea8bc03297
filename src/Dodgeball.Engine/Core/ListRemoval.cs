namespace Dodgeball.Engine.Core;

/// <summary>
/// Removal from the registries objects join when enabled. Objects mostly go in the reverse order of
/// their coming (a level's subtree is destroyed from its last child up), so the search starts at the
/// end: taking a whole level out stays linear instead of scanning past everything made before it.
/// </summary>
internal static class ListRemoval
{
    /// <summary>Removes the last occurrence of <paramref name="item"/>, keeping the order of the rest; false when it is absent.</summary>
    public static bool RemoveNewest<T>(List<T> list, T item) where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item))
                continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
