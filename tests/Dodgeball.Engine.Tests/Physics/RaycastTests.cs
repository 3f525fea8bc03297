/*
 * Checks the world's ray and sphere queries against scenes whose distances can be worked out by
 * hand. BuildRow sets up the crate and ball used by most tests, and the Names helpers turn the
 * filled part of a result buffer into object names to compare. The NonAlloc queries write into an
 * array the caller owns and return how many entries are valid, so a buffer used again must be read
 * before the next query.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Layers = Dodgeball.Engine.Physics.Physics;

namespace Dodgeball.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// These are layer numbers, while the queries take bit masks: layer 3 becomes 1 &lt;&lt; 3 = 8
    /// and layer 4 becomes 16.
    /// </summary>
    private const int CrateLayer = 3;
    private const int BallLayer = 4;

    /// <summary>
    /// From z = -5 the crate's near face at z = -0.5 is 4.5 away and the ball's near point at z =
    /// 2.5 is 7.5 away. Lengths of 4.4 and 7.4 stop just short of them. Layer 5 holds nothing here,
    /// and a mask of 0 selects no layer.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllLayers, 100f, "Crate", 4.5f)]
    [InlineData(1 << BallLayer, 100f, "Ball", 7.5f)]
    [InlineData((1 << BallLayer) | (1 << CrateLayer), 4.6f, "Crate", 4.5f)]
    [InlineData(1 << BallLayer, 7.4f, null, 0f)]
    [InlineData(Layers.AllLayers, 4.4f, null, 0f)]
    [InlineData(1 << 5, 100f, null, 0f)]
    [InlineData(0, 100f, null, 0f)]
    public void Ray_hits_the_nearest_collider_in_its_mask_within_its_length(int mask, float maxDistance, string? expected, float distance)
    {
        using var host = new PhysicsFixture();
        BuildRow();

        // The direction has length 2 on purpose. Distances must still come out in metres, 4.5 for
        // the crate and not 2.25, and maxDistance is measured the same way.
        var found = host.World.Raycast(new Vector3(0f, 1f, -5f), new Vector3(0f, 0f, 2f), out var hit, maxDistance, mask);

        Assert.Equal(expected != null, found);
        if (expected == null)
            return;
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(-5f + distance, hit.Point.Z, 3);
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal(0f, hit.Normal.X, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // The crate has no Rigidbody of its own and the ball has one, so the cases cover both
        // kinds of collider.
        Assert.Same(hit.Collider.AttachedRigidbody, hit.Rigidbody);
    }

    [Fact]
    public void Raycast_all_sorts_hits_and_sees_triggers_only_when_asked()
    {
        using var host = new PhysicsFixture();
        BuildRow();
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, -2f);
        // The size is left at its default. The distance of 2.5 asserted below puts the near face
        // at z = -2.5, which means a box one metre deep.
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var results = new RaycastHit[8];

        var solid = host.World.RaycastNonAlloc(new Vector3(0f, 1f, -5f), Vector3.UnitZ, results);
        // The names are taken now because the next query overwrites the same buffer.
        var solidNames = Names(results, solid);
        var all = host.World.RaycastNonAlloc(new Vector3(0f, 1f, -5f), Vector3.UnitZ, results, hitTriggers: true);

        Assert.Equal(new[] { "Crate", "Ball" }, solidNames);
        Assert.Equal(new[] { "Zone", "Crate", "Ball" }, Names(results, all));
        Assert.Equal(2.5f, results[0].Distance, 3);
        // A length of 2.6 reaches the zone at 2.5 but not the crate at 4.5, so the answer depends
        // on the trigger alone.
        Assert.False(host.World.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out _, 2.6f));
        Assert.True(host.World.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out _, 2.6f, hitTriggers: true));
    }

    [Fact]
    public void Ray_finds_the_turned_face_of_a_rotated_box()
    {
        using var host = new PhysicsFixture();
        var crate = new GameObject("Crate");
        // A positive turn about Y takes +Z towards +X: the box's +X face now looks along (1, 0, -1).
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;

        // The turned box points an edge at the ray's side, at x = 0. Aiming at x = 0.2 avoids that
        // edge and strikes the face under test, near z = -0.507.
        Assert.True(host.World.Raycast(new Vector3(0.2f, 0f, -5f), Vector3.UnitZ, out var hit));

        var faceNormal = Vector3.Normalize(new Vector3(1f, 0f, -1f));
        Assert.Equal(faceNormal.X, hit.Normal.X, 3);
        Assert.Equal(faceNormal.Z, hit.Normal.Z, 3);
        // The face lies half a metre from the centre along its normal: (0.2 + 0.507) / 1.414 =
        // 0.5.
        Assert.Equal(0.5f, Vector3.Dot(hit.Point, faceNormal), 3);
    }

    [Fact]
    public void Static_collider_follows_its_transform_and_a_ray_from_inside_misses_it()
    {
        using var host = new PhysicsFixture();
        var crate = new GameObject("Crate");
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        Assert.True(host.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var before));

        crate.Transform.Position = new Vector3(0f, 0f, 10f);
        // The ray is cast again only after a step, so the test does not depend on a moved
        // transform being seen sooner.
        host.Steps(1);

        Assert.True(host.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var after));
        Assert.Equal(4.5f, before.Distance, 3);
        Assert.Equal(14.5f, after.Distance, 3);
        // The ray starts at the centre of the crate, and its way out through the far face must not
        // count as a hit.
        Assert.False(host.World.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_in_reach_and_mask()
    {
        using var host = new PhysicsFixture();
        BuildRow();
        var results = new Collider[4];

        // The sphere reaches z = -0.4, a tenth of a metre into the crate. The next one spans z =
        // 0.4 to 2.6 and enters the crate and the ball by the same small amount.
        var near = host.World.OverlapSphereNonAlloc(new Vector3(0f, 1f, -1f), 0.6f, results);
        var nearNames = Names(results, near);
        var both = host.World.OverlapSphereNonAlloc(new Vector3(0f, 1f, 1.5f), 1.1f, results);
        var bothNames = Names(results, both);
        var ballsOnly = host.World.OverlapSphereNonAlloc(new Vector3(0f, 1f, 1.5f), 1.1f, results, 1 << BallLayer);

        Assert.Equal(new[] { "Crate" }, nearNames);
        // The names are sorted first, so the test does not rely on any order of overlap results,
        // unlike the ray hits above.
        Assert.Equal(new[] { "Ball", "Crate" }, bothNames.OrderBy(n => n));
        Assert.Equal(new[] { "Ball" }, Names(results, ballsOnly));
    }

    /// <summary>A crate (layer 3) at z = 0 and a ball (layer 4) at z = 3, both a metre up.</summary>
    private static void BuildRow()
    {
        var crate = new GameObject("Crate") { Layer = CrateLayer };
        crate.Transform.Position = new Vector3(0f, 1f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var ball = new GameObject("Ball") { Layer = BallLayer };
        ball.Transform.Position = new Vector3(0f, 1f, 3f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        // Without a floor the ball would fall as soon as a test stepped the world; as a kinematic
        // body it stays in the row.
        body.IsKinematic = true;
    }

    /// <summary>
    /// Entries past count may be left over from an earlier query, so they must not be read.
    /// </summary>
    private static string[] Names(RaycastHit[] hits, int count) => hits.Take(count).Select(h => h.Collider.GameObject.Name).ToArray();

    private static string[] Names(Collider[] colliders, int count) => colliders.Take(count).Select(c => c.GameObject.Name).ToArray();
}
