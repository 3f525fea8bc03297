/*
 * Ranks throw targets by priority, then squared distance; CharacterEntity sets SourcePos to its
 * own position before each search and keeps the candidate that compares lowest.
 */
using System.Numerics;

namespace Dodgeball.Match.Characters;

/// <summary>Orders candidate targets: higher priority first, then the nearer to <see cref="SourcePos"/>.</summary>
public sealed class DistanceComparer : IComparer<ITargetable>
{
    public Vector3 SourcePos;

    public int Compare(ITargetable? x, ITargetable? y)
    {
        if (ReferenceEquals(x, y))
            return 0;
        if (x == null)
            return 1;
        if (y == null)
            return -1;
        // Operands are swapped so the larger priority sorts first: x at 2 against y at 1 gives -1.
        var byPriority = y.Priority().CompareTo(x.Priority());
        if (byPriority != 0)
            return byPriority;
        var dx = Vector3.DistanceSquared(SourcePos, x.GetTransform().Position);
        var dy = Vector3.DistanceSquared(SourcePos, y.GetTransform().Position);
        return dx.CompareTo(dy);
    }
}
