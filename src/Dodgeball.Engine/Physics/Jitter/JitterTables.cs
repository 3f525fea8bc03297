using System.Numerics;
using System.Reflection;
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
    internal const int ContactsPerBody = 16;

    /// <summary>Shapes a body holds before its list grows: a ball's, a bone's, a character's with a trigger.</summary>
    internal const int ShapesPerBody = 2;

    /// <summary>Bodies an island holds before its set grows: a ragdoll with the balls and bodies it touches.</summary>
    internal const int BodiesPerIsland = 32;

    // Islands waiting in the pool when a body takes one: with one more island than bodies, a split in play always finds one.
    private const int SpareIslands = 2;

    /// <summary>Contacts the world's working lists hold before they grow: as many as its pool of contact pairs.</summary>
    internal const int ContactsInWorld = 256;

    /// <summary>Contacts a moving body holds once the world is sized: a bone at the bottom of a heap of balls and limbs.</summary>
    internal const int ContactsPerSizedBody = 32;

    /// <summary>Bodies an island holds once the world is sized: several ragdolls in a heap with the balls on them.</summary>
    internal const int BodiesPerSizedIsland = 64;

    private static bool _available = true;
    private static bool _worldAvailable = true;
    private static FieldInfo[]? _splitLists;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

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

    /// <summary>
    /// Sizes the world's working lists for the bodies and joints it holds now (called when they grew, as a
    /// level loads): the solver's sorted lists, the island ranges, the contact queues, the tree's free
    /// and moved nodes, the lists an island split walks, each island's body set and each body's contacts
    /// (a still or kinematic one may meet every moving body). Rounded up, so that a few more bodies later find room too.
    /// </summary>
    public static void SizeWorld(JWorld world)
    {
        if (!_worldAvailable)
            return;
        try
        {
            var bodies = RoundUp(world.RigidBodies.Count);
            var raw = world.RawData;
            var constraints = RoundUp(raw.Constraints.Length);
            var smallConstraints = RoundUp(raw.SmallConstraints.Length);
            EnsureCapacity(world, "islandRanges", bodies);
            EnsureCapacity(world, "sortedContacts", ContactsInWorld);
            EnsureCapacity(world, "sortedConstraints", constraints);
            EnsureCapacity(world, "sortedSmallConstraints", smallConstraints);
            EnsureCapacity(world, "deferredArbiters", ContactsInWorld);
            EnsureCapacity(world, "brokenArbiters", ContactsInWorld);
            DispatchArbiters(world).EnsureCapacity(ContactsInWorld);
            RetiredArbiters(world).EnsureCapacity(ContactsInWorld);
            var proxies = RoundUp(world.DynamicTree.Proxies.Count);
            FreeNodes(world.DynamicTree).EnsureCapacity(2 * proxies);
            EnsureCapacity(world.DynamicTree, "movedProxies", proxies);
            SizeSplitLists(bodies);
            var islands = world.Islands;
            for (var i = 0; i < islands.Count; i++)
                IslandBodies(islands[i]).EnsureCapacity(BodiesPerSizedIsland);
            foreach (var island in IslandPool(world))
                IslandBodies(island).EnsureCapacity(BodiesPerSizedIsland);
            var all = world.RigidBodies;
            var moving = 0;
            for (var i = 0; i < all.Count; i++)
                if (all[i].MotionType == MotionType.Dynamic)
                    moving++;
            // Jitter pairs a still or kinematic body only with moving ones.
            var stillRoom = RoundUp(moving);
            for (var i = 0; i < all.Count; i++)
            {
                var body = all[i];
                var room = body.MotionType == MotionType.Dynamic ? ContactsPerSizedBody : stillRoom;
                BodyContacts(body).EnsureCapacity(room);
                var connections = BodyConnections(body);
                if (connections.Capacity < room)
                    connections.Capacity = room;
            }
        }
        catch (MissingFieldException)
        {
            _worldAvailable = false;
        }
    }

    // Lists of Jitter's own entry types, which cannot be named here: their EnsureCapacity is called by name.
    private static void EnsureCapacity(object owner, string field, int capacity)
    {
        var info = owner.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingFieldException(field);
        var list = info.GetValue(owner) ?? throw new MissingFieldException(field);
        var ensure = list.GetType().GetMethod("EnsureCapacity", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, new[] { typeof(int) })
            ?? throw new MissingFieldException(field + ".EnsureCapacity");
        ensure.Invoke(list, new object[] { capacity });
    }

    // Jitter keeps these per thread, made by the thread that first splits an island: reached by name.
    private static void SizeSplitLists(int bodies)
    {
        if (_splitLists == null)
        {
            var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper")
                ?? throw new MissingFieldException("Jitter2.Collision.IslandHelper");
            const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Static;
            _splitLists = new[]
            {
                helper.GetField("leftSearchQueue", flags) ?? throw new MissingFieldException("leftSearchQueue"),
                helper.GetField("rightSearchQueue", flags) ?? throw new MissingFieldException("rightSearchQueue"),
                helper.GetField("visitedBodiesLeft", flags) ?? throw new MissingFieldException("visitedBodiesLeft"),
                helper.GetField("visitedBodiesRight", flags) ?? throw new MissingFieldException("visitedBodiesRight"),
            };
        }
        for (var i = 0; i < _splitLists.Length; i++)
        {
            var field = _splitLists[i];
            switch (field.GetValue(null))
            {
                case Queue<JBody> queue:
                    queue.EnsureCapacity(bodies);
                    break;
                case List<JBody> list:
                    list.EnsureCapacity(bodies);
                    break;
                case null when field.FieldType == typeof(Queue<JBody>):
                    field.SetValue(null, new Queue<JBody>(bodies));
                    break;
                case null when field.FieldType == typeof(List<JBody>):
                    field.SetValue(null, new List<JBody>(bodies));
                    break;
                default:
                    throw new MissingFieldException(field.Name);
            }
        }
    }

    private static int RoundUp(int count) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, 32));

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
