/*
 * Checks the humanoid clips by the poses and events they produce on a real rig, not by their raw
 * keys. Character builds a figure with an animator and a recorder, usually on the controller from
 * EachClip, which has no transitions, so that a clip stays on until another is played. Pose then
 * jumps to a moment of a clip and At reads where a bone is in the world. The run and throw tests
 * use the character's own controller, because they depend on its speed parameter, triggers and
 * transitions. Distances along Z read as forward or backward because the figure stands at the
 * origin facing +Z.
 */
using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Mathematics;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Content.Characters;

public sealed class HumanoidClipTests
{
    /// <summary>A humanoid facing +Z at the origin with an animator and an event recorder.</summary>
    private static (GameObject Figure, Animator Animator, EventRecorder Recorder) Character(AnimatorController controller)
    {
        var figure = new GameObject("Figure");
        HumanoidRig.Build(figure, new HumanoidStyle());
        var recorder = figure.AddComponent<EventRecorder>();
        var animator = figure.AddComponent<Animator>();
        animator.Controller = controller;
        return (figure, animator, recorder);
    }

    /// <summary>Every clip as a state of its own and nothing else, to look at clips without the character's transitions.</summary>
    private static AnimatorController EachClip()
    {
        // Root motion is taken from the hips, which the hit reaction test relies on when it
        // compares hip travel with figure travel.
        var controller = new AnimatorController("EachClip") { RootBone = HumanoidRig.Hips };
        foreach (var name in HumanoidClips.ClipNames)
            controller.AddState(name, HumanoidClips.Get(name));
        return controller;
    }

    /// <summary>The pose of a clip at a time, read as local positions under the figure.</summary>
    private static void Pose(TestHost host, Animator animator, string clip, float seconds)
    {
        // Play takes a share of the clip and not seconds, so 0.6 s into a 2.4 s clip is passed as
        // 0.25. The step that follows lets the animator pose the bones without moving time on.
        animator.Play(clip, seconds / HumanoidClips.Get(clip).Length);
        host.Step(1, 0);
    }

    private static Vector3 At(GameObject figure, string bone) => figure.Transform.FindDeep(bone)!.Position;

    [Theory]
    [InlineData(HumanoidClips.Idle, true, "")]
    [InlineData(HumanoidClips.ActiveIdle, true, "")]
    [InlineData(HumanoidClips.Run, true, "LFoot,RFoot")]
    [InlineData(HumanoidClips.IdleCarry, true, "")]
    [InlineData(HumanoidClips.ActiveIdleCarry, true, "")]
    [InlineData(HumanoidClips.RunCarry, true, "LFoot,RFoot")]
    [InlineData(HumanoidClips.Shoot, false, "Shoot,End")]
    [InlineData(HumanoidClips.Catch, false, "End")]
    [InlineData(HumanoidClips.HitBack, false, "End")]
    [InlineData(HumanoidClips.HitFront, false, "End")]
    [InlineData(HumanoidClips.Dance1, true, "")]
    [InlineData(HumanoidClips.Dance2, true, "")]
    [InlineData(HumanoidClips.Dance3, true, "")]
    [InlineData(HumanoidClips.Death, false, "")]
    [InlineData(HumanoidClips.Fail, true, "")]
    public void Every_clip_the_match_needs_exists_with_its_events(string name, bool loop, string events)
    {
        // The expected events are one comma-separated text in clip order, so a missing, extra or
        // swapped event fails; an empty text means that the clip has none.
        var clip = HumanoidClips.Get(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(loop, clip.Loop);
        var names = new List<string>();
        for (var i = 0; i < clip.EventCount; i++)
        {
            names.Add(clip.GetEvent(i).Name);
            // An event must lie a little after the start and no later than the end of the clip.
            Assert.InRange(clip.GetEvent(i).Time, 0.05f, clip.Length);
        }
        Assert.Equal(events, string.Join(",", names));
        // A bone without a track gives null here, which Assert.True refuses just like false.
        foreach (var bone in HumanoidRig.BoneNames)
            Assert.True(clip.FindTrack(bone)?.HasRotation, name + " keys " + bone);
        Assert.True(clip.FindTrack(HumanoidRig.Hips)!.HasPosition);
    }

    /// <summary>The figure faces -Z (turned 180 degrees): pushed backwards it travels along +Z.</summary>
    [Theory]
    [InlineData(HumanoidClips.HitBack, -1f)]
    [InlineData(HumanoidClips.HitFront, 1f)]
    public void Hit_reactions_displace_the_body_along_the_figures_facing(string clip, float direction)
    {
        // Plays the same clip on two figures: one keeps the movement in its hips, the other hands
        // it to its transform through root motion. Both must cover the same distance.
        using var host = new TestHost(frameTime: 1f / 60f);
        var (still, stillAnimator, _) = Character(EachClip());
        var (moved, movedAnimator, _) = Character(EachClip());
        moved.Transform.Rotation = QuaternionMath.Euler(0, 180, 0);
        movedAnimator.ApplyRootMotion = true;
        stillAnimator.Play(clip);
        movedAnimator.Play(clip);

        host.Step(60);

        // With HitBack the direction is -1: hips at Z -0.6 give 0.6, which is in range. The turned
        // figure then stands at Z +0.6, and negating that gives the hips' -0.6 again.
        var hips = still.Transform.FindDeep(HumanoidRig.Hips)!.LocalPosition;
        Assert.InRange(hips.Z * direction, 0.4f, 0.8f);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
        var travelled = moved.Transform.Position;
        Assert.InRange(-travelled.Z * direction, 0.4f, 0.8f);
        Assert.Equal(hips.Z, -travelled.Z, 1e-3f);
        // The travel has moved from the hips to the figure; if it stayed in both, the body would
        // be displaced twice.
        Assert.Equal(0f, moved.Transform.FindDeep(HumanoidRig.Hips)!.LocalPosition.Z, 4);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 3f)]
    public void Run_steps_with_alternate_feet_forward_and_down_at_each_footstep(float runSpeed, float seconds)
    {
        using var host = new TestHost(frameTime: 1f / 120f);
        var (figure, animator, recorder) = Character(HumanoidClips.CreateCharacterController());
        animator.SetFloat(HumanoidClips.RunSpeedParameter, runSpeed);
        animator.Play(HumanoidClips.Run);
        var failures = new List<string>();
        // Runs while the event is being raised, so the feet are read in the pose of that very
        // frame. Misses are collected and asserted after the run, which shows all bad steps at
        // once.
        recorder.OnEvent = name =>
        {
            var (lead, trail) = name == "LFoot" ? (HumanoidRig.FootL, HumanoidRig.FootR) : (HumanoidRig.FootR, HumanoidRig.FootL);
            // The stepping foot must be at least 0.25 ahead of the other and no higher than 0.14,
            // which is near the ground.
            if (At(figure, lead).Z < At(figure, trail).Z + 0.25f || At(figure, lead).Y > 0.14f)
                failures.Add(name + " at " + animator.NormalizedTime + ": " + At(figure, lead) + " vs " + At(figure, trail));
        };

        host.Step((int)(seconds * 120));

        // Footsteps are fixed in clip time, so the run speed scales how many fall into the run. At
        // speed 0.5 for 3 s the clip advances 1.5 s, and steps at 0.165, 0.495, 0.825, 1.155 and
        // 1.485 give five, starting with the left foot. The small tolerance keeps a step that
        // lands right on the end.
        var clipTime = seconds * runSpeed;
        var expected = new List<string>();
        for (var k = 0; 0.165 + k * 0.33 <= clipTime + 1e-6; k++)
            expected.Add(k % 2 == 0 ? "LFoot" : "RFoot");
        Assert.Equal(expected, recorder.Names());
        Assert.Empty(failures);
    }

    [Fact]
    public void Shoot_winds_up_behind_releases_in_front_then_ends()
    {
        using var host = new TestHost(frameTime: 1f / 120f);
        var (figure, animator, recorder) = Character(HumanoidClips.CreateCharacterController());
        var handAtShoot = Vector3.Zero;
        var chestAtShoot = Vector3.Zero;
        // Hand and chest are noted at the moment of release. If the event never came, both would
        // stay zero and the distance checks below would fail.
        recorder.OnEvent = name =>
        {
            if (name != "Shoot")
                return;
            handAtShoot = At(figure, HumanoidRig.HandR);
            chestAtShoot = At(figure, HumanoidRig.Chest);
        };
        // One step first lets the controller settle in its starting state before the trigger is
        // set.
        host.Step();
        animator.SetTrigger(HumanoidClips.Shoot);
        var behind = false;
        // 150 frames of 1/120 s are 1.25 s, enough for the throw to end and the stance to return.
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            // One frame in this part of the clip with the hand 0.1 behind the chest is enough.
            if (animator.IsInState(HumanoidClips.Shoot) && animator.NormalizedTime is > 0.2f and < 0.32f)
                behind |= At(figure, HumanoidRig.HandR).Z < At(figure, HumanoidRig.Chest).Z - 0.1f;
        }

        Assert.True(behind, "the throwing hand goes behind the chest during the wind-up");
        Assert.True(handAtShoot.Z > chestAtShoot.Z + 0.3f, "released in front: " + handAtShoot + " chest " + chestAtShoot);
        Assert.True(handAtShoot.Y > chestAtShoot.Y + 0.1f, "released high: " + handAtShoot + " chest " + chestAtShoot);
        Assert.Equal(new[] { "Shoot", "End" }, recorder.Names());
        Assert.True(animator.IsInState(HumanoidClips.ActiveIdle));
    }

    [Fact]
    public void Death_ends_lying_on_the_floor_and_fail_hangs_the_head()
    {
        using var host = new TestHost(frameTime: null);
        var (figure, animator, _) = Character(EachClip());

        // Posed at its full length, the clip shows its last frame, which is where the body comes
        // to rest.
        Pose(host, animator, HumanoidClips.Death, HumanoidClips.Get(HumanoidClips.Death).Length);
        Assert.InRange(At(figure, HumanoidRig.Head).Y, 0f, 0.4f);
        Assert.InRange(At(figure, HumanoidRig.Hips).Y, 0f, 0.3f);
        // The figure faces +Z, so a head more than 1 behind the foot means that it fell backwards.
        Assert.True(At(figure, HumanoidRig.Head).Z < At(figure, HumanoidRig.FootL).Z - 1f, "fell on its back");

        foreach (var t in new[] { 0f, 0.6f, 1.2f, 1.8f })
        {
            Pose(host, animator, HumanoidClips.Fail, t);
            var face = figure.Transform.FindDeep(HumanoidRig.Head)!.Forward;
            // The face direction has length 1, so a Y below -0.45 means looking at least about 27
            // degrees downwards.
            Assert.True(face.Y < -0.45f, "head down at " + t + ": " + face);
            Assert.InRange(At(figure, HumanoidRig.FootL).Y, 0.05f, 0.12f);
        }
    }

    [Fact]
    public void Idles_and_dances_move_and_the_three_dances_differ()
    {
        using var host = new TestHost(frameTime: null);
        var (figure, animator, _) = Character(EachClip());
        string[] watched = { HumanoidRig.HandL, HumanoidRig.HandR, HumanoidRig.Head, HumanoidRig.Hips, HumanoidRig.FootL };

        // Samples a clip at eight even moments and lists the watched bones for each, 40 positions
        // in all. Bone b of sample i is at i * 5 + b; the last sample is at 7/8, since the end of
        // a loop repeats its start.
        List<Vector3> Trace(string clip)
        {
            var trace = new List<Vector3>();
            for (var i = 0; i < 8; i++)
            {
                Pose(host, animator, clip, HumanoidClips.Get(clip).Length * i / 8f);
                foreach (var bone in watched)
                    trace.Add(At(figure, bone));
            }
            return trace;
        }

        // Gives the diagonal of the box that holds all positions of one bone. For the head, index
        // 2, it visits entries 2, 7, 12 and so on up to 37. The indexes follow the order of the
        // watched array, so reordering that array changes what the checks below measure.
        float Spread(List<Vector3> trace, int boneIndex)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = boneIndex; i < trace.Count; i += watched.Length)
            {
                min = Vector3.Min(min, trace[i]);
                max = Vector3.Max(max, trace[i]);
            }
            return (max - min).Length();
        }

        var idle = Trace(HumanoidClips.Idle);
        Assert.InRange(Spread(idle, 2), 0.005f, 0.06f);
        var active = Trace(HumanoidClips.ActiveIdle);
        Assert.InRange(Spread(active, 3), 0.02f, 0.12f);
        // Entry 3 is the hips in the first sample, so this compares the hip height of both stances
        // at their start.
        Assert.True(active[3].Y < idle[3].Y - 0.03f, "the ready stance is crouched");

        var dances = new[] { Trace(HumanoidClips.Dance1), Trace(HumanoidClips.Dance2), Trace(HumanoidClips.Dance3) };
        foreach (var dance in dances)
            Assert.True(Spread(dance, 0) > 0.2f || Spread(dance, 1) > 0.2f, "a dance moves its hands");
        for (var a = 0; a < dances.Length; a++)
        {
            for (var b = a + 1; b < dances.Length; b++)
            {
                // Adds up the distances between matching bones at matching moments; divided by the
                // 40 entries, this is the mean gap, which must exceed 0.05 for each pair.
                var difference = 0f;
                for (var i = 0; i < dances[a].Count; i++)
                    difference += Vector3.Distance(dances[a][i], dances[b][i]);
                Assert.True(difference / dances[a].Count > 0.05f, "Dance" + (a + 1) + " and Dance" + (b + 1) + " differ");
            }
        }
    }

    [Fact]
    public void Carrying_holds_the_right_hand_in_front_of_the_chest()
    {
        using var host = new TestHost(frameTime: null);
        var (figure, animator, _) = Character(EachClip());
        foreach (var clip in new[] { HumanoidClips.IdleCarry, HumanoidClips.ActiveIdleCarry, HumanoidClips.RunCarry })
        {
            for (var i = 0; i < 4; i++)
            {
                // Four moments, at 0, 1/4, 1/2 and 3/4 of the clip, show that the hold lasts
                // through the movement and not just at its start.
                Pose(host, animator, clip, HumanoidClips.Get(clip).Length * i / 4f);
                var hand = At(figure, HumanoidRig.HandR);
                var chest = At(figure, HumanoidRig.Chest);
                Assert.True(hand.Z > chest.Z + 0.3f && MathF.Abs(hand.Y - chest.Y) < 0.2f, clip + " hand " + hand + " chest " + chest);
            }
        }
    }
}
