/*
 * Runs a puppet from RagdollFigure in a live physics world and checks its two modes: animated,
 * where kinematic bodies follow the bones, and ragdoll, where the bones follow the bodies. Further
 * tests cover pushes, collision switching, a lost part, and how a row of the animation table
 * decides what PlayAnimation does. Each test starts from Standing and disposes the app it returns.
 * The table lives in the app's core data, so a test can change a row just before playing it.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Physics;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Game.Tests.Toolbox.Things;

public sealed class HumanPuppetTests
{
    /// <summary>
    /// Sets up the floor, the animation table and a puppet copied from the template, then runs five
    /// frames so that the puppet is posed before the test looks at it. The caller owns the returned
    /// app. The parameter type given for the death row lets a test make that row unplayable as a
    /// trigger.
    /// </summary>
    private static (ToolboxApp App, HumanPuppet Puppet) Standing(EnumAnimationParameterType deathType = EnumAnimationParameterType.Trigger)
    {
        var app = new ToolboxApp(withPhysics: true);
        app.Data!.allAnimationHumanInfos = InfoAnimationHumanTests.FullTable(deathType);
        RagdollFigure.Floor();
        var puppet = GameObject.Instantiate(RagdollFigure.Template());
        app.Step(5);
        return (app, puppet);
    }

    private static void AssertAllParts(HumanPuppet puppet, bool kinematic)
    {
        // The figure has eleven bodies: hips, chest and the nine bones of the limb table. The
        // lower bound keeps the loop from passing on an empty puppet.
        Assert.True(puppet.RagdollPartCount >= 11);
        for (var i = 0; i < puppet.RagdollPartCount; i++)
        {
            Assert.Equal(kinematic, puppet.GetRagdollPart(i).IsKinematic);
            Assert.True(puppet.GetRagdollCollider(i)!.Enabled);
        }
    }

    /// <summary>
    /// Measured at the ragdoll root, because that leaves the puppet's node when the ragdoll is
    /// enabled and the node no longer tells where the body is.
    /// </summary>
    private static float Height(HumanPuppet puppet) => puppet.RagdollRoot!.Position.Y;

    [Fact]
    public void A_new_puppet_is_animated_with_kinematic_bones_under_its_node()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        Assert.Same(puppet.Transform, puppet.RagdollParent);
        Assert.Same(puppet.Transform, puppet.RagdollRoot!.Parent);
        Assert.Equal(HumanoidRig.Hips, puppet.RagdollRoot.GameObject.Name);
        Assert.True(puppet.Animator!.Enabled);
        Assert.False(puppet.IsRagdollActive);
        AssertAllParts(puppet, kinematic: true);
        Assert.InRange(Height(puppet), 0.8f, 1.1f);
    }

    [Fact]
    public void An_enabled_ragdoll_falls_and_stays_where_it_falls()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        puppet.EnableRagdoll();

        Assert.Null(puppet.RagdollRoot!.Parent);
        Assert.False(puppet.Animator!.Enabled);
        Assert.True(puppet.IsRagdollActive);
        AssertAllParts(puppet, kinematic: false);

        // Moves the node away after the root has been detached. Hips still attached to it would
        // end up near x = 10, outside the range checked below.
        puppet.Transform.Position = new Vector3(10, 0, 0);
        app.Step(180);
        var hips = puppet.RagdollRoot.Position;
        Assert.InRange(hips.Y, 0f, 0.5f);
        Assert.InRange(hips.X, -1.5f, 1.5f);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Animated_bones_carry_their_kinematic_bodies_one_physics_step_behind()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        // One physics step per frame: the bodies then reach, in each step, the pose of the frame before.
        app.App.Clock.FixedDeltaTime = 1f / 60f;
        var world = PhysicsWorld.Current!;
        puppet.PlayAnimation(EnumAnimationHumanType.Dance1);
        app.Step(10);

        var travelled = 0f;
        var posed = new List<(Vector3 Position, Quaternion Rotation)>();
        for (var frame = 0; frame < 30; frame++)
        {
            // Bone poses are noted before the frame runs. After it the bodies are compared with
            // these, not with the pose the animation has written since.
            posed.Clear();
            for (var i = 0; i < puppet.RagdollPartCount; i++)
                posed.Add((puppet.GetRagdollPart(i).Transform.Position, puppet.GetRagdollPart(i).Transform.Rotation));
            var steps = world.StepCount;
            app.Step();
            // With two physics steps in a frame, or none, the comparison with the frame before
            // would mean nothing.
            Assert.Equal(steps + 1, world.StepCount);
            for (var i = 0; i < puppet.RagdollPartCount; i++)
            {
                var part = puppet.GetRagdollPart(i);
                Assert.True(Vector3.Distance(posed[i].Position, part.Position) < 1e-3f, part.GameObject.Name + " body is not where its bone was");
                // A quaternion and its negative are the same rotation, hence the absolute value. A
                // dot product of 0.9999 allows about 1.6 degrees of difference.
                Assert.True(MathF.Abs(Quaternion.Dot(posed[i].Rotation, part.Rotation)) > 0.9999f, part.GameObject.Name + " body is not turned like its bone");
                // Transform.Position is the bone after this frame, so this adds up how far the
                // animation moved it. The sum over parts and frames shows that the bodies had real
                // movement to follow.
                travelled += Vector3.Distance(posed[i].Position, part.Transform.Position);
            }
        }
        Assert.True(travelled > 0.5f, "the dance hardly moved the bones: " + travelled);
        AssertAllParts(puppet, kinematic: true);
    }

    [Fact]
    public void A_ragdoll_moves_the_bones_and_the_animation_no_longer_does()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        puppet.PlayAnimation(EnumAnimationHumanType.Dance1);
        app.Step(10);
        // The hand has no entry in the limb table and so no body of its own; only the animation
        // could change its local pose.
        var hand = puppet.Transform.FindDeep(HumanoidRig.HandL)!;
        var handLocal = (hand.LocalPosition, hand.LocalRotation);

        puppet.EnableRagdoll();
        puppet.addForceToRagdoll(Vector3.UnitX, 8f);
        var start = puppet.RagdollRoot!.Position;
        for (var frame = 0; frame < 60; frame++)
        {
            app.Step();
            for (var i = 0; i < puppet.RagdollPartCount; i++)
            {
                var part = puppet.GetRagdollPart(i);
                // Here the bone is compared with its body in the same frame, without the step of
                // delay that animated bones have.
                Assert.True(Vector3.Distance(part.Transform.Position, part.Position) < 1e-4f, part.GameObject.Name + " bone is not on its body");
                Assert.True(MathF.Abs(Quaternion.Dot(part.Transform.Rotation, part.Rotation)) > 0.9999f, part.GameObject.Name + " bone is not turned like its body");
            }
        }
        // A bone without a body rides on its parent bone as the animation left it.
        Assert.Equal(handLocal.LocalPosition, hand.LocalPosition);
        Assert.Equal(handLocal.LocalRotation, hand.LocalRotation);
        Assert.True(Vector3.Distance(start, puppet.RagdollRoot.Position) > 0.3f, "the ragdoll did not move");
    }

    [Fact]
    public void Disabling_the_ragdoll_puts_back_the_animated_pose()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        // A frozen playback, so that the pose to come back to does not move on meanwhile.
        puppet.Animator!.Speed = 0f;
        app.Step();
        var bones = new List<Transform>();
        foreach (var name in HumanoidRig.BoneNames)
            bones.Add(puppet.Transform.FindDeep(name)!);
        // Local poses are copied as values, since the transforms themselves will change. The world
        // position of the hips is kept as well, because local values alone would not show a root
        // put back in the wrong place.
        var posed = bones.ConvertAll(b => (b.LocalPosition, b.LocalRotation));
        var hipsWorld = puppet.RagdollRoot!.Position;

        puppet.EnableRagdoll();
        puppet.addForceToRagdoll(Vector3.UnitZ, 20f);
        app.Step(90);
        // Makes sure there is a displacement to undo; otherwise the comparison at the end would
        // pass without a restore.
        Assert.True(Vector3.Distance(hipsWorld, puppet.RagdollRoot.Position) > 0.3f, "the ragdoll did not move");

        puppet.DisableRagdoll(true);
        Assert.Same(puppet.Transform, puppet.RagdollRoot.Parent);
        Assert.True(puppet.Animator.Enabled);
        AssertAllParts(puppet, kinematic: true);
        // Parent, animator and bodies switch at once, but the pose is checked only after the
        // animator has had frames to write it.
        app.Step(2);

        for (var i = 0; i < bones.Count; i++)
        {
            Assert.True(Vector3.Distance(posed[i].LocalPosition, bones[i].LocalPosition) < 1e-3f, bones[i].GameObject.Name + " is not back in place");
            Assert.True(MathF.Abs(Quaternion.Dot(posed[i].LocalRotation, bones[i].LocalRotation)) > 0.9999f, bones[i].GameObject.Name + " is not turned back");
        }
        Assert.True(Vector3.Distance(hipsWorld, puppet.RagdollRoot.Position) < 1e-3f);
    }

    [Fact]
    public void Without_collisions_the_body_sinks_through_the_floor()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        puppet.EnableRagdoll();
        app.Step(120);
        // The resting height on the floor is the reference for the sinking below.
        var lying = Height(puppet);

        puppet.SetRagdollCollision(false);
        // Switching collisions off also turns gravity on for the root body, and switching them on
        // again turns it off, as checked at the end.
        Assert.True(puppet.RagdollRootBody!.UseGravity);
        for (var i = 0; i < puppet.RagdollPartCount; i++)
            Assert.False(puppet.GetRagdollCollider(i)!.Enabled);
        app.Step(60);
        Assert.True(Height(puppet) < lying - 1f, "the body did not sink: " + Height(puppet));

        puppet.SetRagdollCollision(true);
        Assert.False(puppet.RagdollRootBody.UseGravity);
        Assert.True(puppet.GetRagdollCollider(0)!.Enabled);
    }

    [Fact]
    public void Pushes_reach_every_part_or_the_root_only()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        puppet.EnableRagdoll();
        app.Step();
        var root = puppet.RagdollRootBody!;
        // Searched from the ragdoll root, since the bones no longer hang under the puppet's node.
        var arm = puppet.RagdollRoot!.FindDeep(HumanoidRig.LowerArmL)!.GameObject.GetComponent<Rigidbody>()!;
        var rootBefore = root.Velocity;
        var armBefore = arm.Velocity;

        puppet.addForceToRagdollRoot(Vector3.UnitX, 24f);
        // The push acts at once as an impulse, so the change of speed is force over mass: 24 / 12
        // = 2 for the hips. No frame runs between the readings, so gravity and joints cannot blur
        // the numbers.
        Assert.Equal(24f / root.Mass, root.Velocity.X - rootBefore.X, 3);
        Assert.Equal(armBefore.X, arm.Velocity.X, 3);

        // Pushes along Z so that the earlier push along X does not mix in. Each part gets the full
        // 6, not a share: 0.5 for the hips of mass 12 and 2 for the arm of mass 3.
        puppet.addForceToRagdoll(Vector3.UnitZ, 6f);
        Assert.Equal(6f / root.Mass, root.Velocity.Z - rootBefore.Z, 3);
        Assert.Equal(6f / arm.Mass, arm.Velocity.Z - armBefore.Z, 3);
    }

    [Fact]
    public void A_lost_part_is_reported_and_the_others_still_switch()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        var arm = puppet.Transform.FindDeep(HumanoidRig.LowerArmR)!.GameObject;
        // The joint is removed along with the body it belongs to, and the following step lets the
        // destruction take effect before the ragdoll is enabled.
        GameObject.Destroy(arm.GetComponent<CharacterJoint>());
        GameObject.Destroy(arm.GetComponent<Rigidbody>());
        app.Step();

        puppet.EnableRagdoll();

        Assert.Equal(new[] { "There is an index of ragdollRigidbodies array empty" }, app.Log.Messages(LogLevel.Warning));
        for (var i = 0; i < puppet.RagdollPartCount; i++)
            if (Component.Exists(puppet.GetRagdollPart(i)))
                Assert.False(puppet.GetRagdollPart(i).IsKinematic);
    }

    [Theory]
    [InlineData(EnumAnimationHumanType.Shoot, "Shoot")]
    [InlineData(EnumAnimationHumanType.Dance2, "Dance2")]
    public void A_trigger_row_fires_its_trigger_with_the_row_speed_and_root_motion(EnumAnimationHumanType type, string trigger)
    {
        var (app, puppet) = Standing();
        using var _ = app;
        var row = InfoAnimationHuman.GetInfoAnimationHuman(type);
        // Set on the table's row before playing, so that root motion on the animator can be traced
        // back to the row.
        row.UseRootMotion = true;

        puppet.PlayAnimation(type);

        // GetBool also reads a trigger that is set. No frame runs after PlayAnimation, so the
        // animator has not yet used it up.
        Assert.True(puppet.Animator!.GetBool(trigger));
        Assert.Equal(row.AnimationSpeed, puppet.Animator.Speed);
        Assert.True(puppet.Animator.ApplyRootMotion);
        Assert.Empty(app.Errors);
    }

    [Theory]
    [InlineData(EnumAnimationParameterType.Bool, "This animation need a boolean parameter")]
    [InlineData(EnumAnimationParameterType.None, "You need to setup animation Parameter in coreData")]
    public void A_row_that_cannot_play_as_a_trigger_logs_and_plays_nothing(EnumAnimationParameterType deathType, string error)
    {
        var (app, puppet) = Standing(deathType);
        using var _ = app;
        // Called without a value, which suits only a trigger row. A bool row and a row without a
        // parameter type each log their own error, and the Death parameter stays unset.
        puppet.PlayAnimation(EnumAnimationHumanType.Death);
        Assert.Equal(new[] { error }, app.Errors);
        Assert.False(puppet.Animator!.GetBool("Death"));
    }

    [Fact]
    public void A_value_goes_to_a_bool_row_and_is_ignored_by_a_trigger_row()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        var controller = puppet.Animator!;
        // Rows are indexed by the number of the animation type. Pointing the Run row at CarryBall
        // shows that the name comes from the row and not from the type.
        app.Data!.allAnimationHumanInfos[(int)EnumAnimationHumanType.Run].ParameterName = "CarryBall";

        puppet.PlayAnimation(EnumAnimationHumanType.Run, true);
        Assert.True(controller.GetBool("CarryBall"));
        puppet.PlayAnimation(EnumAnimationHumanType.Run, false);
        Assert.False(controller.GetBool("CarryBall"));
        // The row is a trigger, so it fires even though the value is false.
        puppet.PlayAnimation(EnumAnimationHumanType.Catch, false);
        Assert.True(controller.GetBool("Catch"));

        // A parameter type that PlayAnimation has no case for throws, with or without a value,
        // instead of logging.
        app.Data.allAnimationHumanInfos[(int)EnumAnimationHumanType.Fail].ParameterType = (EnumAnimationParameterType)7;
        Assert.Throws<ArgumentOutOfRangeException>(() => puppet.PlayAnimation(EnumAnimationHumanType.Fail));
        Assert.Throws<ArgumentOutOfRangeException>(() => puppet.PlayAnimation(EnumAnimationHumanType.Fail, true));
    }

    [Fact]
    public void A_random_dance_fires_one_dance_trigger()
    {
        var (app, puppet) = Standing();
        using var _ = app;
        puppet.PlayAnimationRandomDance();
        var fired = 0;
        // Which dance is drawn does not matter. The triggers are counted before a frame can use
        // them up, so none or several at once would both fail.
        foreach (var dance in new[] { "Dance1", "Dance2", "Dance3" })
            if (puppet.Animator!.GetBool(dance))
                fired++;
        Assert.Equal(1, fired);
    }
}
