/*
 * Plays the sandbox scene without a window and checks how its ragdoll, balls, controls, runner,
 * crowd, particles and camera behave over counted frames. Each test builds its own SandboxFixture,
 * which composes the scene and runs one frame before handing it over, then steps frames of 1/60 s
 * and reads the components' state. Frame counts therefore stand for time: 60 frames are one
 * second. Scripted input takes effect only while frames are stepped, so a tap or key must be
 * followed by a step before its result is asserted. Two static helpers, a position snapshot and a
 * distance measure, serve the repeatability and path tests.
 */
using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Samples.Sandbox;
using Dodgeball.Content.Characters;

namespace Dodgeball.Samples.Tests.Sandbox;

/// <summary>
/// xUnit assigns collections to whole classes, so all these tests run without parallel neighbours,
/// though just the allocation test at the end counts bytes.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class SandboxSceneTests
{
    /// <summary>
    /// Adds the mat's whole height, not half of it, so the centre's Y counts as the mat's
    /// underside.
    /// </summary>
    private static readonly float _matTop = SandboxScene.MatCenter.Y + SandboxScene.MatSize.Y;

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(8f)]
    public void A_dropped_ragdoll_comes_to_rest_on_the_mat_in_one_piece(float height)
    {
        // The order matters: interval and height are set before Drop, and the step after it lets
        // the bodies take their new place before the hips are read.
        using var host = new SandboxFixture();
        var dropper = host.Dropper;
        // Zero is relied on to stop the timed drops; another drop within the next 300 frames would
        // start a new fall and break the speed and rest checks.
        dropper.Interval = 0f;
        dropper.DropHeight = height;
        dropper.Drop();
        host.Step(1);
        var hips = dropper.Ragdoll.GetBody(HumanoidBone.Hips);
        Assert.True(hips.Position.Y > _matTop + height - 0.6f, "the hips start at " + hips.Position.Y);

        // Nothing may move faster than the fall made it once the fall is over: no bone is flung by its joints.
        var landing = MathF.Sqrt(2f * height / 9.81f) + 0.25f;
        // Free-fall speed from the drop height plus 0.6 m, leaving room for parts that start above
        // it. For a height of 3 it is sqrt(19.62 * 3.6), about 8.4 m/s, and landing is about 0.78
        // + 0.25 = 1.03 s, so checks begin at frame 62.
        var impactSpeed = MathF.Sqrt(2f * 9.81f * (height + 0.6f));
        for (var frame = 0; frame < 300; frame++)
        {
            host.Step(1);
            if (frame * SandboxFixture.Frame < landing)
                continue;
            foreach (var body in dropper.Ragdoll.Bodies)
                Assert.True(body.Velocity.Length() < impactSpeed, body.Name + " flies at " + body.Velocity.Length() + " m/s after landing");
        }

        var bodies = dropper.Ragdoll.Bodies;
        // Fixes the number of bodies first, since the loops below would pass on an empty list.
        Assert.Equal(11, bodies.Count);
        foreach (var body in bodies)
        {
            var p = body.Position;
            var offset = p - SandboxScene.MatCenter;
            // The lower bound allows 2 cm of sinking into the floor; the upper one fails a body
            // left hanging or propped up high.
            Assert.True(p.Y > -0.02f && p.Y < 0.9f, body.Name + " rests at height " + p.Y);
            Assert.True(MathF.Abs(offset.X) < 3.5f && MathF.Abs(offset.Z) < 3.5f, body.Name + " ended at " + p);
            Assert.True(body.Velocity.Length() < 0.3f, body.Name + " still moves at " + body.Velocity.Length());
        }
        // Joined bones stay joined: no limb ends further from the chest than an arm or a leg reaches.
        var chest = dropper.Ragdoll.GetBody(HumanoidBone.Chest).Position;
        foreach (var body in bodies)
            Assert.True(Vector3.Distance(body.Position, chest) < 1.3f, body.Name + " is torn off, " + Vector3.Distance(body.Position, chest) + " m from the chest");
        // Problems gathers both errors and warnings, so a single logged warning fails the test
        // too.
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void The_ragdoll_is_dropped_again_at_every_interval()
    {
        using var host = new SandboxFixture();
        var dropper = host.Dropper;
        var hips = dropper.Ragdoll.GetBody(HumanoidBone.Hips);
        // Rounded up to whole frames. With N frames, the drop count must be unchanged after N - 10
        // steps and one higher after N + 2, which pins the drop to a window of 12 frames without
        // demanding the exact one.
        var intervalFrames = (int)MathF.Ceiling(dropper.Interval / SandboxFixture.Frame);
        var drops = dropper.DropCount;
        host.Step(intervalFrames - 10);
        Assert.Equal(drops, dropper.DropCount);
        var lying = hips.Position.Y;

        host.Step(12);

        Assert.Equal(drops + 1, dropper.DropCount);
        // The metre of slack covers the way the hips have already fallen, as the drop may have
        // come several frames before this reading.
        Assert.True(hips.Position.Y > lying + dropper.DropHeight - 1f, "the hips are at " + hips.Position.Y + ", lying they were at " + lying);
    }

    [Fact]
    public void Balls_rebound_off_the_walls_throwing_sparks_and_stay_in_their_pen()
    {
        using var host = new SandboxFixture();
        var pen = host.Pen;
        var sparks = host.Find<ImpactSparks>();
        var radius = SandboxScene.BallDiameter * 0.5f;
        // Sparks die out again, so the highest count seen at the end of a frame is kept rather
        // than the last one.
        var maxSparks = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            // Checked after every frame for 15 s, so a ball that leaves the pen and comes back is
            // still caught.
            host.Step(1);
            maxSparks = Math.Max(maxSparks, sparks.System.ParticleCount);
            foreach (var ball in pen.Balls)
            {
                var p = ball.Transform.Position;
                // A fast ball sinks a little into what it hits before the solver pushes it out.
                const float Sink = 0.1f;
                Assert.InRange(p.X, -SandboxScene.CourtHalfWidth + radius - Sink, SandboxScene.CourtHalfWidth - radius + Sink);
                // The pen is not symmetric in Z: it runs from the court's edge at -CourtHalfDepth
                // to the near face of the divider, half a wall's thickness before DividerZ.
                Assert.InRange(p.Z, -SandboxScene.CourtHalfDepth + radius - Sink, SandboxScene.DividerZ - SandboxScene.WallThickness * 0.5f - radius + Sink);
                Assert.InRange(p.Y, radius - 0.05f, SandboxScene.WallHeight + 0.1f);
            }
        }

        foreach (var ball in pen.Balls)
        {
            Assert.True(ball.WallHits >= 2, ball.Name + " hit a wall " + ball.WallHits + " times in 15 s");
            Assert.Equal(0, ball.Escapes);
            // The normal points from the wall towards the ball: across the floor, into the pen.
            var n = ball.LastWallNormal;
            Assert.InRange(n.Length(), 0.99f, 1.01f);
            Assert.True(MathF.Abs(n.Y) < 0.2f, "a wall's normal " + n + " is not level");
        }
        // Ties the two counters together: one burst for each wall hit, none missed and none
        // doubled.
        Assert.Equal(pen.WallHits, sparks.BurstCount);
        // At least one whole burst must have been alive at once; a burst cut short by a full
        // particle system would fall below this.
        Assert.True(maxSparks >= sparks.ParticlesPerBurst, "at most " + maxSparks + " sparks were ever alive");
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void The_pause_switch_holds_the_balls_still_and_lets_them_go_on_again()
    {
        using var host = new SandboxFixture();
        // Gives the balls a second of motion, so the pause has something to stop.
        host.Step(60);
        var controls = host.Controls;
        var balls = host.Pen.Balls;

        host.Tap(controls.PauseToggle!.GetComponent<RectTransform>()!);
        Assert.True(controls.PauseToggle.IsOn);
        Assert.True(host.Pen.IsPaused);
        // Positions are taken after the tap's two frames, so movement before the switch took
        // effect does not count. They must then stay exactly equal for 90 frames, with no
        // tolerance for drift.
        var held = new Vector3[balls.Count];
        for (var i = 0; i < balls.Count; i++)
            held[i] = balls[i].Transform.Position;
        host.Step(90);
        for (var i = 0; i < balls.Count; i++)
            Assert.Equal(held[i], balls[i].Transform.Position);

        host.Tap(controls.PauseToggle.GetComponent<RectTransform>()!);
        Assert.False(host.Pen.IsPaused);
        host.Step(30);
        for (var i = 0; i < balls.Count; i++)
        {
            var moved = balls[i].Transform.Position - held[i];
            // Height is left out, so a ball that merely drops does not count as moving on.
            Assert.True(new Vector2(moved.X, moved.Z).Length() > 0.5f, balls[i].Name + " moved only " + moved + " in half a second");
            // A body left kinematic would no longer be driven by forces and collisions.
            Assert.False(balls[i].Body.IsKinematic);
        }
    }

    [Fact]
    public void The_drop_button_lifts_the_ragdoll_back_into_the_air()
    {
        using var host = new SandboxFixture();
        var dropper = host.Dropper;
        dropper.Interval = 0f;
        // Three seconds for the first fall to end; the next assertion confirms it, as otherwise a
        // ragdoll still in the air could pass for a lifted one.
        host.Step(180);
        var hips = dropper.Ragdoll.GetBody(HumanoidBone.Hips);
        Assert.True(hips.Position.Y < 1f, "the ragdoll has not landed: hips at " + hips.Position.Y);
        var drops = dropper.DropCount;

        host.Tap(host.Controls.DropButton!.GetComponent<RectTransform>()!);

        Assert.Equal(drops + 1, dropper.DropCount);
        // The 0.8 m of slack takes in the fall during the tap's frames and the hips' place within
        // the figure.
        Assert.True(hips.Position.Y > _matTop + dropper.DropHeight - 0.8f, "the hips are only at " + hips.Position.Y);
    }

    /// <summary>
    /// The cases cover a value in range, one above clamped to 8, one below clamped to 1, and text
    /// that is no number, which leaves the height at 3 and puts "3" back in the field.
    /// </summary>
    [Theory]
    [InlineData("6.5", 6.5f, "6.5")]
    [InlineData("12", RagdollDropper.MaximumDropHeight, "8")]
    [InlineData("0.2", RagdollDropper.MinimumDropHeight, "1")]
    [InlineData("-", 3f, "3")]
    public void The_height_field_sets_the_drop_height_within_its_range(string typed, float expected, string shown)
    {
        using var host = new SandboxFixture();
        var dropper = host.Dropper;
        dropper.Interval = 0f;
        var field = host.Controls.HeightField!;
        var drops = dropper.DropCount;

        host.Tap(field.GetComponent<RectTransform>()!);
        Assert.True(field.IsFocused);
        // Two full presses of Backspace: i = 0 and 2 hold the key down, 1 and 3 release it, each
        // for a frame. Old text left in the field would mix with the typed text and change the
        // number.
        for (var i = 0; i < 4; i++)
        {
            host.Pointer.SetKey(Key.Backspace, i % 2 == 0);
            host.Step(1);
        }
        host.Pointer.Type(typed);
        // Text and Enter get a frame each, so the field has taken the text before it is submitted.
        host.Step(1);
        host.Pointer.SetKey(Key.Enter, true);
        host.Step(1);
        host.Pointer.SetKey(Key.Enter, false);
        host.Step(1);

        Assert.False(field.IsFocused);
        Assert.Equal(expected, dropper.DropHeight);
        Assert.Equal(shown, field.Text);
        // An accepted height drops the ragdoll at once, a rejected one does not. With the interval
        // at zero, no timed drop can blur the count.
        Assert.Equal(typed == "-" ? drops : drops + 1, dropper.DropCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_pace_drop_down_sets_the_runners_speed_and_its_run_cycle(int choice)
    {
        using var host = new SandboxFixture();
        var pace = host.Controls.PaceDropdown!;
        var runner = host.Runner;
        var animator = runner.GetComponent<Animator>()!;
        // Confirms the starting choice, so that the change below is the tap's doing.
        Assert.Equal(SandboxControls.Paces[SandboxControls.DefaultPace].Name, pace.SelectedText);

        host.Tap(pace.GetComponent<RectTransform>()!);
        Assert.True(pace.IsExpanded);
        Assert.Equal(SandboxControls.Paces.Length, pace.ListItemCount);
        // The list must be open before an item can be tapped, hence the first tap and the check on
        // IsExpanded.
        host.Tap(pace.GetListItem(choice));

        Assert.False(pace.IsExpanded);
        Assert.Equal(choice, pace.Value);
        Assert.Equal(SandboxControls.Paces[choice].Speed, runner.Speed);
        // The run cycle scales with the speed so the feet keep pace with the ground: at twice the
        // nominal speed the parameter is 2.
        Assert.Equal(runner.Speed / PathRunner.NominalRunSpeed, animator.GetFloat(HumanoidClips.RunSpeedParameter), 4);
        var before = runner.Transform.Position;
        // Thirty frames last 0.5 s, so a runner at 4 m/s must end between 1.2 and 2.001 m away.
        // The straight-line distance shrinks when a corner falls inside that time.
        host.Step(30);
        var moved = runner.Transform.Position - before;
        // Half a second at that speed, a little less where it cut round a corner.
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), runner.Speed * 0.3f, runner.Speed * 0.5f + 1e-3f);
    }

    [Fact]
    public void The_spectators_cheer_out_of_step()
    {
        using var host = new SandboxFixture();
        var crowd = host.Find<Crowd>();
        host.Step(600);

        // A total over the crowd, averaging one cheer per spectator in 10 s; it does not ask that
        // each one cheered.
        Assert.True(crowd.Cheers >= crowd.Spectators.Count, "only " + crowd.Cheers + " cheers in 10 s");
        // Each key joins the state's name and its time rounded to hundredths, so spectators at
        // 0.249 and 0.251 of the same state count as one. More than half the crowd must differ.
        var states = new HashSet<string>();
        foreach (var spectator in crowd.Spectators)
            states.Add(spectator.GetCurrentStateName()! + ":" + MathF.Round(spectator.NormalizedTime, 2));
        Assert.True(states.Count > crowd.Spectators.Count / 2, "the crowd moves in step: " + string.Join(", ", states));
    }

    [Fact]
    public void The_runner_runs_along_its_path_corners_round_the_obstacles_with_footsteps_in_time()
    {
        using var host = new SandboxFixture();
        var runner = host.Runner;
        var mesh = runner.Agent.Mesh!;
        var animator = runner.GetComponent<Animator>()!;
        var completed = runner.PathsCompleted;
        var footsteps = runner.Footsteps;
        const int Frames = 1200;
        for (var frame = 0; frame < Frames; frame++)
        {
            // Read before the step to tell whether this frame finished a path. Such a frame skips
            // the leg check, as the path and its corners may already be the next one's.
            var pathsBefore = runner.PathsCompleted;
            host.Step(1);
            var p = runner.Transform.Position;
            // A negative index means that no polygon of the walkable mesh lies under the point.
            Assert.True(mesh.FindPolygon(p) >= 0, "the runner left the walkable floor at " + p + " (frame " + frame + ")");
            if (runner.PathsCompleted == pathsBefore)
            {
                // Between corners it is on the leg it runs: the segment from the last corner to the next.
                var corners = runner.Path.Corners;
                // The leg starts at the corner before NextCorner, so NextCorner has to be at least
                // 1 here.
                var distance = DistanceToSegment(p, corners[runner.NextCorner - 1], corners[runner.NextCorner]);
                Assert.True(distance < 1e-3f, "the runner is " + distance + " off its path at frame " + frame);
            }
        }

        Assert.True(runner.PathsCompleted - completed >= 3, "only " + (runner.PathsCompleted - completed) + " paths run in 20 s");
        // A path with start, bend and end gives two corners to reach, a straight one just its end.
        // Both counters run from the scene's start, so they can be compared directly.
        Assert.True(runner.CornersReached >= 2 * runner.PathsCompleted, "paths round the obstacles have more than two corners");
        Assert.Equal(0, runner.PathFailures);
        Assert.Equal(NavMeshPathStatus.PathComplete, runner.Path.Status);
        // The path's last corner must be the waypoint; only X and Z are compared, to three
        // decimals.
        Assert.Equal(runner.CurrentWaypoint.X, runner.Path.Corners[^1].X, 3);
        Assert.Equal(runner.CurrentWaypoint.Z, runner.Path.Corners[^1].Z, 3);
        Assert.Equal(HumanoidClips.Run, animator.GetCurrentStateName());
        // Two footsteps per cycle of the Run clip, played at the speed the runner runs.
        var cycle = HumanoidClips.Get(HumanoidClips.Run).Length * PathRunner.NominalRunSpeed / runner.Speed;
        // Frames * Frame is 20 s, so a cycle of 0.8 s would give 2 * 20 / 0.8 = 50 footsteps, with
        // 48 to 52 accepted. The margin allows for cycles cut at either end of the run.
        var expected = 2f * Frames * SandboxFixture.Frame / cycle;
        Assert.InRange(runner.Footsteps - footsteps, expected - 2f, expected + 2f);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void The_fountain_and_the_trails_keep_playing()
    {
        using var host = new SandboxFixture();
        host.Step(240);
        var fountain = host.App.Scenes.FindObject("Fountain")!.GetComponent<ParticleSystem>()!;
        Assert.True(fountain.IsPlaying);
        // About rate times lifetime are alive once it has filled.
        Assert.InRange(fountain.ParticleCount, 120, 260);
        // The fountain is left out of this sum, as its own particles would satisfy the check
        // alone.
        var sparksAndDust = 0;
        foreach (var system in host.Particles.Systems)
            if (system != fountain)
                sparksAndDust += system.ParticleCount;
        Assert.True(sparksAndDust > 0, "no sparks or dust alive");
        foreach (var ball in host.Pen.Balls)
        {
            var trail = ball.GetComponent<TrailRenderer>()!;
            Assert.True(trail.PositionCount >= 5, ball.Name + "'s trail has " + trail.PositionCount + " points");
            // A point can be dropped only when a frame runs, so it may outlive the trail's time by
            // up to one frame.
            Assert.True(trail.GetAge(0) <= trail.Time + SandboxFixture.Frame);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(400, 960)]
    [InlineData(1080, 1920)]
    public void The_court_stays_framed_between_the_title_and_the_panel_at_any_window_size(int width, int height)
    {
        using var host = new SandboxFixture();
        host.Platform.ScreenWidth = width;
        host.Platform.ScreenHeight = height;
        // Lets the layout and the camera follow the new window size before either is read.
        host.Step(2);

        var framing = host.Find<CourtFraming>();
        var camera = framing.GetComponent<Camera>()!;
        // Screen Y grows upwards, so the free band runs from the upper edge of the bottom element
        // to the lower edge of the top one.
        var low = framing.Bottom!.ScreenRect.Y + framing.Bottom.ScreenRect.Height;
        var high = framing.Top!.ScreenRect.Y;
        Assert.True(low > 0f && high < height && high > low, "the free band is " + low + " to " + high);
        // The wall thickness is added so the walls' outer faces must be in view, not just the
        // floor between them.
        var x = SandboxScene.CourtHalfWidth + SandboxScene.WallThickness;
        var z = SandboxScene.CourtHalfDepth + SandboxScene.WallThickness;
        // Six of the box's eight corners: all but the two at floor level on the +z side.
        var corners = new[]
        {
            new Vector3(-x, 0f, -z), new Vector3(x, 0f, -z), new Vector3(-x, SandboxScene.WallHeight, -z), new Vector3(x, SandboxScene.WallHeight, -z),
            new Vector3(-x, SandboxScene.WallHeight, z), new Vector3(x, SandboxScene.WallHeight, z),
        };
        var lowest = float.MaxValue;
        foreach (var corner in corners)
        {
            var p = camera.WorldToScreenPoint(corner);
            // Tested before X and Y, because a point behind the camera can still project to
            // coordinates inside the window.
            Assert.True(p.Z > 0f, corner + " is behind the camera");
            Assert.InRange(p.X, 0f, width);
            Assert.InRange(p.Y, low - 0.5f, high + 0.5f);
            // Kept for the fill check below: in a window 960 high, the lowest corner may lie at
            // most 28.8 pixels above the panel.
            lowest = MathF.Min(lowest, p.Y);
        }
        // The court is not merely inside the band but fills it from the panel up.
        Assert.InRange(lowest - low, 0f, 0.03f * height);
    }

    [Fact]
    public void A_seeded_sandbox_repeats_frame_by_frame()
    {
        // Both sandboxes are alive together and run one after the other, so state leaking between
        // them would show as a difference, as would randomness that ignores the seed.
        using var first = new SandboxFixture(seed: 11);
        using var second = new SandboxFixture(seed: 11);
        first.Step(420);
        second.Step(420);

        // Compares element by element and exactly; after seven seconds of physics even a tiny
        // difference in one step would have grown.
        Assert.Equal(Snapshot(first), Snapshot(second));
    }

    [Fact]
    public void After_warming_up_the_sandbox_allocates_nothing_per_frame_outside_the_physics_step()
    {
        using var host = new SandboxFixture();
        // A long run first, so that pools, lists and caches have reached their working size before
        // counting begins.
        host.Step(1500);
        // The tallies are read before the byte counter, so anything allocated in finding the
        // components stays out of the measurement.
        var hits = host.Pen.WallHits;
        var footsteps = host.Runner.Footsteps;
        var physics = host.PhysicsAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Runs the application directly instead of through the fixture's Step, whose checks would
        // otherwise fall inside the measured stretch.
        for (var i = 0; i < 300; i++)
            host.App.RunFrame(SandboxFixture.Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The physics world has allocation tests of its own; it still makes the odd small object on
        // rare steps, which is not this scene's doing.
        Assert.Equal(0, allocated - (host.PhysicsAllocatedBytes - physics));
        // The fixture's own frame, 1500 of warm-up and 300 measured make 1801, proof that the loop
        // really ran.
        Assert.Equal(1801, host.App.Clock.FrameCount);
        // Without a wall hit and a footstep in the measured frames, their effects would not have
        // been exercised and a count of zero would show little.
        Assert.True(host.Pen.WallHits > hits && host.Runner.Footsteps > footsteps, "the measured frames saw no hits or no footsteps");
    }

    /// <summary>
    /// The order is fixed (balls, ragdoll bodies, runner), so two snapshots can be compared index
    /// by index.
    /// </summary>
    private static List<Vector3> Snapshot(SandboxFixture host)
    {
        var points = new List<Vector3>();
        foreach (var ball in host.Pen.Balls)
            points.Add(ball.Transform.Position);
        foreach (var body in host.Dropper.Ragdoll.Bodies)
            points.Add(body.Position);
        points.Add(host.Runner.Transform.Position);
        return points;
    }

    /// <summary>
    /// Measures across the floor only, ignoring height. For a = (0,0,0), b = (4,0,0) and p =
    /// (2,7,1), t is 8 / 16 = 0.5, the nearest point is (2,0) and the distance is 1.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        // Clamping keeps the nearest point on the segment: beyond b, t stays 1 and the distance is
        // to b itself. A segment of zero length takes t = 0, which avoids dividing by zero and
        // gives the distance to a.
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(ap, ab * t);
    }
}
