using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Dodgeball.Engine.Physics.Jitter;

/// <summary>
/// Jitter keeps each body's contacts and each island's bodies in hash sets that start empty and grow
/// as contacts come, and it makes a new island when its pool of them is empty: in play, a body's first
/// contacts and every merge into an island larger than that island ever held allocate. Bodies are made
/// here with room in their tables, after the world's island pool has been topped up with islands that
/// have room, so that play only reuses them. Jitter exposes none of these tables, so they are reached
/// by their field names in the pinned Jitter version; should a name be missing, nothing is sized.
/// </summary>
internal static class JitterTables
{
    /// <summary>Contacts a body holds before its set grows: the floor, a wall, a ball and a few more.</summary>
    internal const int ContactsPerBody = 8;

    /// <summary>Shapes a body holds before its list grows: a ball's, a bone's, a character's with a trigger.</summary>
    internal const int ShapesPerBody = 2;

    /// <summary>Bodies an island holds before its set grows: a ragdoll with the balls and bodies it touches.</summary>
    internal const int BodiesPerIsland = 32;

    // Islands waiting in the pool when a body takes one: with one more island than bodies, a split in play always finds one.
    private const int SpareIslands = 2;

    private static bool _available = true;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> BodyShapes(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> BodyConnections(JBody body);

    /// <summary>A new body of <paramref name="world"/>, in an island with room, with room for its contacts.</summary>
    public static JBody CreateBody(JWorld world)
    {
        if (_available)
            TopUpIslands(world);
        var body = world.CreateRigidBody();
        if (_available)
            SizeBody(body);
        return body;
    }

    private static void TopUpIslands(JWorld world)
    {
        try
        {
            var pool = IslandPool(world);
            while (pool.Count < SpareIslands)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(BodiesPerIsland);
                pool.Push(island);
            }
        }
        catch (MissingFieldException)
        {
            _available = false;
        }
    }

    private static void SizeBody(JBody body)
    {
        try
        {
            BodyContacts(body).EnsureCapacity(ContactsPerBody);
            var shapes = BodyShapes(body);
            if (shapes.Capacity < ShapesPerBody)
                shapes.Capacity = ShapesPerBody;
            var connections = BodyConnections(body);
            if (connections.Capacity < ContactsPerBody)
                connections.Capacity = ContactsPerBody;
        }
        catch (MissingFieldException)
        {
            _available = false;
        }
    }
}
