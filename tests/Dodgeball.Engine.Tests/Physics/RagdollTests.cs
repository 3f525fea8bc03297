/*
 * Drops, inspects and copies the humanoid that RagdollBuilder makes. Each test opens a
 * PhysicsFixture before building, because the builder is handed no world or application, then
 * steps the world and reads the bodies back through the Ragdoll. The joint checks run from child
 * to parent: a body's Joint names its parent in the skeleton as ConnectedBody, and the hips, as
 * the root, have no joint.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Engine.Tests.Physics;

public sealed class RagdollTests
{
    /// <summary>
    /// The cases vary the height of the fall in metres, the sideways speed and the heading in
    /// degrees, so that the body lands in different poses.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 0f, 0f)]
    [InlineData(0.5f, 3f, 0f)]
    [InlineData(1f, 2f, 40f)]
    [InlineData(0.2f, -2f, 90f)]
    [InlineData(2f, 1f, 130f)]
    [InlineData(0.8f, 4f, 200f)]
    [InlineData(3f, 0f, 10f)]
    public void Falling_ragdoll_comes_to_rest_on_the_floor_in_one_piece(float dropHeight, float push, float yawDegrees)
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var start = new Vector3(0f, dropHeight, 0f);
        var ragdoll = RagdollBuilder.BuildHumanoid("Puppet", start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        // An impulse is mass times speed, so multiplying by the total mass makes push a speed: a
        // push of 2 gives 2 m/s along X and 1 m/s along Z, whatever the ragdoll weighs.
        ragdoll.AddImpulse(new Vector3(push, 0f, push * 0.5f) * ragdoll.TotalMass);
        // The recorders go on before the first step, so contacts made at the very start are logged
        // too.
        var logs = new List<ContactRecorder>();
        foreach (var body in ragdoll.Bodies)
            logs.Add(body.GameObject.AddComponent<ContactRecorder>());

        // Four seconds to fall and settle; the loop after it watches one more second. It keeps the
        // peak speeds over that second, so a single twitch fails the test even if the last step is
        // still.
        host.Steps(240);
        var fastest = 0f;
        var fastestSpin = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.Steps(1);
            foreach (var body in ragdoll.Bodies)
            {
                fastest = MathF.Max(fastest, body.Velocity.Length());
                fastestSpin = MathF.Max(fastestSpin, body.AngularVelocity.Length());
            }
        }

        // Lying down near where it fell, every part on or just above the floor, and still for the last second.
        var hips = ragdoll.GetBody(HumanoidBone.Hips).Position;
        Assert.InRange(hips.Y, 0.05f, 0.35f);
        foreach (var body in ragdoll.Bodies)
        {
            var p = body.Position;
            Assert.InRange(p.Y, 0.02f, 0.45f);
            // This is the "one piece" check: measured flat along the floor, a part that had come
            // loose and rolled off would be more than 1.2 m from the hips.
            Assert.InRange(new Vector2(p.X - hips.X, p.Z - hips.Z).Length(), 0f, 1.2f);
            // The allowed travel grows with the push: 1.5 m with none, 7.5 m for a push of 4. Abs
            // is needed because one case pushes with -2, which would otherwise give a negative
            // limit.
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 1.5f + 1.5f * MathF.Abs(push));
        }
        Assert.InRange(fastest, 0f, 0.1f);
        Assert.InRange(fastestSpin, 0f, 1f);

        // Joined bodies never touched each other.
        foreach (var log in logs)
        {
            var joint = log.GetComponent<Joint>();
            // The hips have no joint and are passed over. Only the directly joined pair is
            // checked, so an arm that lands on a leg does not fail the test.
            if (joint?.ConnectedBody != null)
                Assert.Equal(0, log.Count("CollisionEnter", joint.ConnectedBody.GameObject.Name));
        }
    }

    [Fact]
    public void Humanoid_has_eleven_bodies_joined_as_a_skeleton()
    {
        using var host = new PhysicsFixture();
        // High up with no floor, so the single step below leaves the built pose almost as it was
        // for the position checks at the end. With no rotation, the left side is the one with the
        // smaller X.
        var ragdoll = RagdollBuilder.BuildHumanoid("Puppet", new Vector3(0f, 5f, 0f), Quaternion.Identity);
        // IsBuilt is read only after this step, so the test allows joints that are built as late
        // as the first step.
        host.Steps(1);

        Assert.Equal(11, ragdoll.Bodies.Count);
        // The expected skeleton, child to parent; null marks the root. The loop below looks up a
        // body for each key, so a bone missing from the ragdoll shows up there.
        var parents = new Dictionary<HumanoidBone, HumanoidBone?>
        {
            [HumanoidBone.Hips] = null,
            [HumanoidBone.Chest] = HumanoidBone.Hips,
            [HumanoidBone.Head] = HumanoidBone.Chest,
            [HumanoidBone.UpperArmLeft] = HumanoidBone.Chest,
            [HumanoidBone.LowerArmLeft] = HumanoidBone.UpperArmLeft,
            [HumanoidBone.UpperArmRight] = HumanoidBone.Chest,
            [HumanoidBone.LowerArmRight] = HumanoidBone.UpperArmRight,
            [HumanoidBone.UpperLegLeft] = HumanoidBone.Hips,
            [HumanoidBone.LowerLegLeft] = HumanoidBone.UpperLegLeft,
            [HumanoidBone.UpperLegRight] = HumanoidBone.Hips,
            [HumanoidBone.LowerLegRight] = HumanoidBone.UpperLegRight,
        };
        foreach (var (bone, parent) in parents)
        {
            var body = ragdoll.GetBody(bone);
            Assert.Equal(bone.ToString(), body.GameObject.Name);
            var joint = body.GetComponent<Joint>();
            if (parent == null)
            {
                Assert.Null(joint);
                continue;
            }
            Assert.NotNull(joint);
            Assert.True(joint.IsBuilt);
            Assert.Same(ragdoll.GetBody(parent.Value), joint.ConnectedBody);
            // Elbows and knees must be hinges. The equality works both ways: a shoulder, hip, neck
            // or spine joint that was a hinge would fail as well.
            var isHinge = bone is HumanoidBone.LowerArmLeft or HumanoidBone.LowerArmRight or HumanoidBone.LowerLegLeft or HumanoidBone.LowerLegRight;
            Assert.Equal(isHinge, joint is HingeJoint);
        }
        // Arms hang at the sides, legs below the hips.
        Assert.True(ragdoll.GetBody(HumanoidBone.UpperArmLeft).Position.X < ragdoll.GetBody(HumanoidBone.Chest).Position.X);
        Assert.True(ragdoll.GetBody(HumanoidBone.LowerLegRight).Position.Y < ragdoll.GetBody(HumanoidBone.UpperLegRight).Position.Y);
    }

    [Fact]
    public void Copies_of_a_ragdoll_template_are_joined_to_their_own_bodies()
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var template = GameObject.CreateTemplate("PuppetTemplate");
        // This overload builds the bodies under the given object, here a template, so the copies
        // made below bring the whole skeleton with them.
        RagdollBuilder.BuildHumanoid(template, HumanoidRagdollLayout.ForHeight(1.6f));

        var first = GameObject.Instantiate(template, new Vector3(-2f, 0.2f, 0f), Quaternion.Identity).GetComponent<Ragdoll>()!;
        var second = GameObject.Instantiate(template, new Vector3(2f, 0.2f, 0f), Quaternion.Identity).GetComponent<Ragdoll>()!;
        host.Steps(240);

        // Two copies of eleven bodies. If the template's own bodies had entered the world the
        // count would be 33.
        Assert.Equal(22, host.World.BodyCount);
        foreach (var ragdoll in new[] { first, second })
        {
            foreach (var body in ragdoll.Bodies)
            {
                Assert.True(body.Transform.IsChildOf(ragdoll.Transform));
                var joint = body.GetComponent<Joint>();
                // Copying must redirect the joint references. A joint that still pointed at the
                // template, or at the other copy, would have a connected body outside this
                // ragdoll's hierarchy.
                if (joint != null)
                    Assert.True(joint.ConnectedBody!.Transform.IsChildOf(ragdoll.Transform), body.GameObject.Name);
            }
        }
        // Each fell where it was put, and the template stayed out of the world.
        Assert.InRange(first.GetBody(HumanoidBone.Hips).Position.X, -3.2f, -0.8f);
        // The two ranges are 1.2 m either side of x = -2 and x = 2 and do not meet, so swapped or
        // stacked copies fail.
        Assert.InRange(second.GetBody(HumanoidBone.Hips).Position.X, 0.8f, 3.2f);
        Assert.InRange(first.GetBody(HumanoidBone.Hips).Position.Y, 0.05f, 0.35f);
        // Mass follows the cube of the height, from 60 at 1.8 m: 1.6 / 1.8 is 0.889, its cube
        // 0.702, so about 42.14 is expected, compared to two decimals.
        Assert.Equal(60f * MathF.Pow(1.6f / 1.8f, 3f), first.TotalMass, 2);
    }
}
