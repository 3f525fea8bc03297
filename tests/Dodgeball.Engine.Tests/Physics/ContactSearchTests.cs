/*
 * Checks the shortcut geometry in ShapeOverlap against JitterNarrowPhase.Contact, and checks which
 * kinematic touches the world reports. The random tests share a pattern: build two colliders with
 * Make, place them from a seeded generator, run one step, then ask both sides about the same
 * shapes. Counters beside each loop prove that the interesting cases came up, as a loop that
 * skipped everything would otherwise pass. The last two tests use fixed scenes instead and read
 * the results from TouchingPairCount and a ContactRecorder.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Tests.Physics;

/// <summary>
/// The search for contacts of kinematic bodies against still ones: the cheap test that skips the
/// narrow phase must never hide a touch, and pairs nobody listens to, or animated bones, are not reported.
/// </summary>
public sealed class ContactSearchTests
{
    public enum Kind
    {
        Sphere,
        Capsule,
        Box,
    }

    /// <summary>
    /// The capsule and box pair runs in both orders, because the cheap test takes a first and a
    /// second shape and must not depend on which is which.
    /// </summary>
    [Theory]
    [InlineData(Kind.Sphere, Kind.Sphere)]
    [InlineData(Kind.Sphere, Kind.Capsule)]
    [InlineData(Kind.Capsule, Kind.Capsule)]
    [InlineData(Kind.Sphere, Kind.Box)]
    [InlineData(Kind.Capsule, Kind.Box)]
    [InlineData(Kind.Box, Kind.Capsule)]
    public void Cheap_test_never_rejects_what_the_narrow_phase_sees_touching(Kind first, Kind second)
    {
        using var host = new PhysicsFixture();
        var a = Make(first, "A");
        var b = Make(second, "B");
        // A fixed seed repeats the same placements on every run, so the placement number in a
        // failure message leads back to the same case.
        var random = new Random(11);
        int touching = 0, rejected = 0;
        for (var i = 0; i < 400; i++)
        {
            // Centres up to 1.6 m apart: many touch, many do not, some only within the contact offset.
            a.Transform.SetPositionAndRotation(Vector3.Zero, RandomRotation(random));
            b.Transform.SetPositionAndRotation(RandomOffset(random, 1.6f), RandomRotation(random));
            // The step stands between moving the transforms and reading the shapes: the tests
            // below are given shapes and no pose, so they rely on the shapes having taken up the
            // new placement.
            host.Steps(1);
            var shapeA = a.Shape!;
            var shapeB = b.Shape!;
            var touches = JitterNarrowPhase.Contact(shapeA, shapeB, out _, out _, out _);
            // One-sided on purpose: "may touch" with no real touch merely costs a narrow phase
            // call, while a rejected touch would lose a contact. The assertion therefore fails for
            // that second case alone.
            var mayTouch = ShapeOverlap.MayTouch(shapeA, shapeB, 2f * PhysicsWorld.ContactOffset);
            Assert.True(mayTouch || !touches, "placement " + i + " touches but the cheap test rejected it");
            if (touches)
                touching++;
            if (!mayTouch)
                rejected++;
        }
        // Both answers really came up, so the comparison was not one-sided.
        Assert.InRange(touching, 1, 399);
        // If nothing were rejected, a cheap test that answers true to everything would pass the
        // loop above.
        Assert.InRange(rejected, 1, 399);
    }

    [Theory]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Capsule)]
    public void Face_contact_agrees_with_the_narrow_phase(Kind round)
    {
        using var host = new PhysicsFixture();
        var shape = Make(round, "Round");
        var box = Make(Kind.Box, "Box");
        var random = new Random(5);
        int faceCases = 0, touching = 0;
        for (var i = 0; i < 400; i++)
        {
            // Over the box's top or sides, upright or tipped, from just inside the contact offset to well clear.
            box.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle()));
            // About one placement in three is tipped at random, the rest stay upright. With the
            // 0.9 lift below, the round shape's origin lies between 0.9 - 1.3 = -0.4 and 0.9 + 1.3
            // = 2.2 in height.
            var rotation = random.Next(3) == 0 ? RandomRotation(random) : Quaternion.Identity;
            shape.Transform.SetPositionAndRotation(RandomOffset(random, 1.3f) + new Vector3(0f, 0.9f, 0f), rotation);
            host.Steps(1);
            // False means the shortcut has no answer for this placement, which is allowed, so
            // there is nothing to compare. The faceCases check at the end keeps this from skipping
            // all 400.
            if (!ShapeOverlap.TryFaceContact(shape.Shape!, box.Shape!, out var point, out var normal, out var separation))
                continue;
            faceCases++;
            var touches = JitterNarrowPhase.Contact(shape.Shape!, box.Shape!, out var expectedPoint, out var expectedNormal, out var expectedSeparation);
            // Within 1 mm of the contact offset, rounding may put the two answers on different
            // sides, so neither is held to be wrong.
            if (MathF.Abs(separation - PhysicsWorld.ContactOffset) < 1e-3f)
                continue;
            // A returned contact need not be a touch: the shortcut also gives separations beyond
            // the offset, and there the narrow phase must report none.
            Assert.Equal(touches, separation <= PhysicsWorld.ContactOffset);
            if (!touches)
                continue;
            touching++;
            // Depth must agree within 2 mm and the normal within about 8 degrees (a cosine of
            // 0.99). The point gets a much wider 0.35 m, so this test says little about its exact
            // place.
            Assert.InRange(separation - expectedSeparation, -2e-3f, 2e-3f);
            Assert.True(Vector3.Dot(normal, expectedNormal) > 0.99f, "placement " + i + ": normal " + normal + " against " + expectedNormal);
            Assert.True(Vector3.Distance(point, expectedPoint) < 0.35f, "placement " + i + ": point " + point + " against " + expectedPoint);
        }
        Assert.InRange(faceCases, 1, 400);
        Assert.InRange(touching, 1, 400);
    }

    [Fact]
    public void Capsule_contact_agrees_with_the_narrow_phase()
    {
        using var host = new PhysicsFixture();
        var a = Make(Kind.Capsule, "A");
        var b = Make(Kind.Capsule, "B");
        // Unlike sizes, so that a radius taken for the other one shows in the point.
        ((CapsuleCollider)b).Radius = 0.15f;
        var random = new Random(23);
        int deep = 0, touching = 0;
        for (var i = 0; i < 400; i++)
        {
            // From deep overlap (crowding characters) to well clear.
            a.Transform.SetPositionAndRotation(Vector3.Zero, RandomRotation(random));
            b.Transform.SetPositionAndRotation(RandomOffset(random, 1.1f), RandomRotation(random));
            host.Steps(1);
            // Unlike the face shortcut, this one must answer for every placement, even when the
            // capsules are well clear of each other.
            Assert.True(ShapeOverlap.TryCapsuleContact(a.Shape!, b.Shape!, out var point, out var normal, out var separation), "placement " + i);
            var touches = JitterNarrowPhase.Contact(a.Shape!, b.Shape!, out var expectedPoint, out var expectedNormal, out var expectedSeparation);
            // At the rounding border either answer is right; Jitter's narrow phase may miss a near-concentric overlap.
            if (MathF.Abs(separation - PhysicsWorld.ContactOffset) < 1e-3f || (!touches && separation < -0.3f))
                continue;
            // The comparison binds tighter than the equality, so this reads as touches ==
            // (separation <= offset).
            Assert.True(touches == separation <= PhysicsWorld.ContactOffset, "placement " + i + ": separation " + separation + ", narrow phase " + touches + " " + expectedSeparation);
            if (!touches)
                continue;
            touching++;
            if (separation < -0.1f)
                deep++;
            Assert.InRange(separation - expectedSeparation, -2e-3f, 2e-3f);
            Assert.True(Vector3.Dot(normal, expectedNormal) > 0.99f, "placement " + i + ": normal " + normal + " against " + expectedNormal);
            // The 0.01 m tolerance is far below the 0.1 m between the radii 0.25 and 0.15, which
            // lets swapped radii show up.
            Assert.True(Vector3.Distance(point, expectedPoint) < 0.01f, "placement " + i + ": point " + point + " against " + expectedPoint);
        }
        Assert.InRange(touching, 1, 400);
        Assert.InRange(deep, 1, 400);
    }

    [Theory]
    [InlineData(90f)]  // axes crossing at one point
    [InlineData(0f)]   // two characters standing on one spot
    public void Capsules_whose_axes_meet_are_pushed_apart_across_them(float degrees)
    {
        using var host = new PhysicsFixture();
        var a = Make(Kind.Capsule, "A");
        var b = Make(Kind.Capsule, "B");
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // B's centre sits at 0.2 along its own axis: placed so that both axes pass through (0, 0.2, 0).
        a.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        // At 90 degrees the turned centre offset is (-0.2, 0, 0), so B's origin goes to (0.2, 0.2,
        // 0) and its centre lands on (0, 0.2, 0). At 0 degrees the two offsets cancel and B stands
        // exactly on A.
        b.Transform.SetPositionAndRotation(new Vector3(0f, 0.2f, 0f) - Vector3.Transform(new Vector3(0f, 0.2f, 0f), turn), turn);
        host.Steps(1);

        Assert.True(ShapeOverlap.TryCapsuleContact(a.Shape!, b.Shape!, out _, out var normal, out var separation));

        // With no distance between the axes, the nearest points give no direction to normalise,
        // yet the normal must still have unit length. It must also be square to both axes: along Z
        // when they cross, any horizontal direction when they coincide.
        Assert.Equal(1f, normal.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(normal, Vector3.UnitY), 4);
        Assert.Equal(0f, Vector3.Dot(normal, Vector3.Transform(Vector3.UnitY, turn)), 4);
        // The axis distance is 0, less the two radii: 0 - 0.25 - 0.25 = -0.5.
        Assert.Equal(-0.5f, separation, 4);
    }

    [Fact]
    public void Segment_distance_matches_known_cases()
    {
        // The expected values are plain distances and are squared in the loop. The in-line case
        // has nearest ends at Y = 2 and Y = 5, so 3 is compared as 9. Cases with equal end points
        // cover segments of zero length, where dividing by the length would fail.
        var cases = new (Vector3 P1, Vector3 Q1, Vector3 P2, Vector3 Q2, float Distance)[]
        {
            (new(0, 0, 0), new(0, 2, 0), new(1, 1, 0), new(1, 3, 0), 1f),       // parallel, overlapping in Y
            (new(0, 0, 0), new(0, 2, 0), new(-1, 1, 3), new(1, 1, 3), 3f),      // crossing at a distance
            (new(0, 0, 0), new(0, 2, 0), new(0, 5, 0), new(0, 7, 0), 3f),       // in line, end to end
            (new(0, 0, 0), new(0, 0, 0), new(3, 4, 0), new(3, 4, 0), 5f),       // two points
            (new(0, 0, 0), new(4, 0, 0), new(2, 3, 0), new(2, 3, 0), 3f),       // a point over a segment's middle
        };
        foreach (var c in cases)
            Assert.Equal(c.Distance * c.Distance, ShapeOverlap.SegmentDistanceSquared(c.P1, c.Q1, c.P2, c.Q2), 4);
    }

    [Fact]
    public void Kinematic_touch_is_reported_once_someone_listens()
    {
        using var host = new PhysicsFixture();
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0.6f, 1f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        host.Character(Vector3.Zero);

        // The crate's near face is at x = 0.1, so the character at the origin overlaps it from the
        // start. The pair still stays uncounted, as neither object has a listener.
        host.Steps(3);
        Assert.Equal(0, host.World.TouchingPairCount);

        var log = crate.AddComponent<ContactRecorder>();
        // Two steps give one enter and then one stay, although the overlap is older than the
        // recorder.
        host.Steps(2);
        Assert.Equal(1, host.World.TouchingPairCount);
        Assert.Equal(1, log.Count("CollisionEnter", "Character"));
        Assert.Equal(1, log.Count("CollisionStay", "Character"));

        // This destroys the recorder component and leaves the crate in place, so the pair ends for
        // want of a listener, not for want of a touch.
        GameObject.Destroy(log);
        host.Steps(2);
        Assert.Equal(0, host.World.TouchingPairCount);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Animated_bone_reports_no_kinematic_contact(bool jointed, int expectedEnters)
    {
        using var host = new PhysicsFixture();
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 2f);
        var log = wall.AddComponent<ContactRecorder>();
        var anchor = host.Character(new Vector3(3f, 0f, 0f), "Anchor");
        var arm = new GameObject("Arm");
        // The arm's radius of 0.2 brings its side to x = 0, which is 0.1 inside the wall's face at
        // x = 0.1. Both cases share this overlap, so the joint alone decides whether an enter is
        // reported.
        arm.Transform.Position = new Vector3(0.2f, 1f, 0f);
        arm.AddComponent<CapsuleCollider>().Radius = 0.2f;
        arm.AddComponent<Rigidbody>().IsKinematic = true;
        if (jointed)
            arm.AddComponent<CharacterJoint>().ConnectedBody = anchor;

        host.Steps(3);

        Assert.Equal(expectedEnters, log.Count("CollisionEnter", "Arm"));
        Assert.Equal(0, log.Count("CollisionEnter", "Anchor"));
    }

    /// <summary>
    /// Builds a named object with one collider. Capsule and box have centres off the object's
    /// origin, so turning the object also shifts the shape, and code that leaves out the centre or
    /// its rotation disagrees with the narrow phase.
    /// </summary>
    private static Collider Make(Kind kind, string name)
    {
        var obj = new GameObject(name);
        switch (kind)
        {
            case Kind.Sphere:
                obj.AddComponent<SphereCollider>().Radius = 0.35f;
                return obj.GetComponent<SphereCollider>()!;
            case Kind.Capsule:
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.25f;
                capsule.Height = 1.4f;
                capsule.Center = new Vector3(0f, 0.2f, 0f);
                return capsule;
            default:
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(1.2f, 0.3f, 0.7f);
                box.Center = new Vector3(0.1f, 0f, -0.1f);
                return box;
        }
    }

    /// <summary>
    /// Takes four numbers from the generator and scales them to the unit length a rotation needs.
    /// An extra draw here or in RandomOffset changes all later placements of a seeded test.
    /// </summary>
    private static Quaternion RandomRotation(Random random) =>
        Quaternion.Normalize(new Quaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));

    /// <summary>
    /// Draws each axis separately, so the offsets fill a cube and not a ball: a reach of 1.6 allows
    /// lengths up to about 2.77 along the diagonal.
    /// </summary>
    private static Vector3 RandomOffset(Random random, float reach) =>
        new((random.NextSingle() * 2 - 1) * reach, (random.NextSingle() * 2 - 1) * reach, (random.NextSingle() * 2 - 1) * reach);
}
