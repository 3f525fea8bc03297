/*
 * Plays the first-play lesson frame by frame in a LessonArena and checks how the lesson's step
 * number, its label, the hint pop-up and the two characters change. Tests place the opponent at z
 * 4 facing the player at z -2, then act through the scripted pointer, or directly on the player
 * where a situation has to be forced. Step 0 lasts until the two face each other, step 1 is the
 * opponent's throw, step 2 begins with the player's catch, and step 3 follows the release that
 * throws back. Start must run before the player is used, because it sets Player and initialises
 * the lesson.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Runtime;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;

namespace Dodgeball.Game.Tests.Match.Tutorial;

public sealed class TutoManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own arena
    /// and Dispose takes it down afterwards.
    /// </summary>
    private readonly LessonArena _arena = new();

    public void Dispose() => _arena.Dispose();

    private PlayerState OpponentState => _arena.Opponent.Entity!.CurrentState;

    /// <summary>
    /// The opponent looks along 180 degrees, straight at the player, so playerOff is the whole
    /// facing error between them: 9.5 is inside the ten degrees, 11 just outside, and 180 has the
    /// player's back turned.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9.5f, true)]
    [InlineData(11f, false)]
    [InlineData(180f, false)]
    public void The_opponent_throws_as_soon_as_the_two_face_each_other_within_ten_degrees(float playerOff, bool throws)
    {
        _arena.Start(new Vector3(0f, 0f, 4f), 180f, new Vector3(0f, 0f, -2f), playerOff);
        // No frame has run since Start, so even a pair that already faces each other is still at
        // step 0.
        Assert.Equal(0, _arena.Lesson.Step);
        Assert.True(_arena.Opponent.Entity!.CarryBall);
        Assert.True(_arena.Rig.Game.TutoRunning);
        Assert.Equal("Turn!", _arena.Label.Content);

        _arena.Step();

        // One frame is enough for the decision: the step moves to 1 and the opponent enters
        // WaitAnimator together, or neither happens.
        Assert.Equal(throws ? 1 : 0, _arena.Lesson.Step);
        Assert.Equal(throws, OpponentState == PlayerState.WaitAnimator);
    }

    [Fact]
    public void The_first_drag_hides_the_hint_and_turning_to_face_the_opponent_makes_it_throw()
    {
        // At 180 degrees the player has its back to the opponent, which holds the lesson at step 0
        // with the hint showing.
        _arena.Start(new Vector3(0f, 0f, 4f), 180f, new Vector3(0f, 0f, -2f), 180f);
        _arena.Step();
        Assert.True(_arena.Canvas.IsInTuto);

        // Press low on the screen and drag up: the stick points to +Z, towards the opponent.
        var input = _arena.Rig.Pointer;
        // The press alone, held for three frames, takes the hint down; the finger has not moved
        // yet when that is checked.
        input.Press(new Vector2(270f, 200f));
        _arena.Step(3);
        Assert.False(_arena.Canvas.IsInTuto);
        input.MoveTo(new Vector2(270f, 320f));

        _arena.StepUntil(() => _arena.Lesson.Step == 1, 120, "the opponent's throw");
        Assert.Equal(PlayerState.WaitAnimator, OpponentState);
    }

    [Fact]
    public void While_the_ball_comes_the_stick_has_no_effect_and_the_player_catches_it()
    {
        // The two face each other from the start, so the first frame already brings the throw and
        // the ball is on its way before the finger goes down.
        _arena.Start(new Vector3(0f, 0f, 4f), 180f, new Vector3(0f, 0f, -2f), 0f);
        _arena.Step();
        Assert.Equal(1, _arena.Lesson.Step);
        // Taken before the finger touches the screen, so any movement caused by the drag counts
        // against the 0.3 limit below.
        var at = _arena.Player.Transform.Position;

        // Drag hard to the side during the whole flight.
        var input = _arena.Rig.Pointer;
        input.Press(new Vector2(270f, 200f));
        _arena.Step(3);
        input.MoveTo(new Vector2(420f, 200f));
        _arena.StepUntil(() => _arena.Lesson.Step == 2, 240, "the catch");

        Assert.True(_arena.Player.Entity!.CarryBall);
        Assert.True(Vector3.Distance(at, _arena.Player.Transform.Position) < 0.3f, "the player moved while catching");
        Assert.Equal("Throw!", _arena.Label.Content);
        // The hint is up at step 2 even though the finger is still pressed, so a finger held since
        // before the catch does not dismiss it.
        Assert.True(_arena.Canvas.IsInTuto);
        input.Release();
        _arena.Step();
    }

    [Fact]
    public void A_floor_left_active_by_an_earlier_game_on_the_thread_does_not_move_the_catching_player()
    {
        // An earlier game on this thread (an enemy test's corridor) left its floor as the active mesh.
        using (new Application(new NullPlatform(), new ApplicationOptions { FixedFrameTime = MatchRig.Dt }))
        {
            // The player stands at z -2, outside this strip, so a catch that still followed this
            // mesh could drag the player towards it and break the 0.3 limit.
            var floor = new NavMeshBuildInput { AgentRadius = 0f };
            floor.FloorRegions.Add(NavMeshFloorRegion.Rectangle(-0.3f, -0.3f, 8f, 0.3f));
            NavMesh.Active = NavMeshBuilder.Build(floor);
        }
        // The arena was built before the test body, so the second application came after it; the
        // rig's own application has to be current again before the lesson is stepped.
        _arena.Rig.App.MakeCurrent();

        // Runs the other test's whole body, so all its checks on the catch and the standing still
        // apply here with the old floor in place.
        While_the_ball_comes_the_stick_has_no_effect_and_the_player_catches_it();
    }

    [Fact]
    public void After_the_catch_a_held_finger_keeps_the_player_in_place_and_its_release_throws_back()
    {
        _arena.Start(new Vector3(0f, 0f, 4f), 180f, new Vector3(0f, 0f, -2f), 0f);
        // The finger went down before the catch and stays down, pushed hard to one side.
        var input = _arena.Rig.Pointer;
        input.Press(new Vector2(270f, 200f));
        _arena.Step(3);
        input.MoveTo(new Vector2(420f, 200f));
        _arena.StepUntil(() => _arena.Lesson.Step == 2, 240, "the catch");
        var body = _arena.Player.Entity!;
        var at = _arena.Player.Transform.Position;
        // Ninety frames with the stick still pushed sideways give a wrong run time to show.
        _arena.Step(90);
        Assert.True(Vector3.Distance(at, _arena.Player.Transform.Position) < 0.3f, "the player ran off with the ball");
        // The target and the trajectory are ready although the stick points to the side, so the
        // aim does not depend on the direction of a finger held through the catch.
        Assert.Same(_arena.Opponent.Entity, body.Target);
        Assert.True(body.Balle!.HasValidTrajectory);

        input.Release();
        _arena.Step();
        Assert.Equal(3, _arena.Lesson.Step);
        Assert.False(_arena.Canvas.IsInTuto);
        // Step 3 only says that the throw has begun; the ball still has to reach the opponent, so
        // the hit is waited for separately.
        _arena.StepUntil(() => _arena.Opponent.Entity!.IsDead(), 240, "the hit on the opponent");
    }

    [Fact]
    public void A_release_with_the_opponent_out_of_view_turns_to_it_and_throws()
    {
        _arena.Start(new Vector3(0f, 0f, 4f), 180f, new Vector3(0f, 0f, -2f), 0f);
        _arena.StepUntil(() => _arena.Lesson.Step == 2, 240, "the catch");
        _arena.Step(60);
        // Facing away, the opponent is out of view: nothing to aim at.
        _arena.Player.Transform.Rotation = Dodgeball.Engine.Mathematics.QuaternionMath.Euler(0f, 180f, 0f);
        // The torso is turned by its own call in addition to the transform, so that body and torso
        // both look away before the next frame looks for a target.
        _arena.Player.Entity!.Torso?.Rotate(_arena.Player.Transform.Rotation);
        _arena.Step();
        Assert.False(_arena.Player.Entity.HasTarget);

        var input = _arena.Rig.Pointer;
        // Press and release happen at the same point, so the stick gives no direction and the turn
        // towards the opponent must come from the release itself.
        input.Press(new Vector2(270f, 200f));
        _arena.Step();
        input.Release();
        _arena.Step();

        Assert.Equal(3, _arena.Lesson.Step);
        Assert.Same(_arena.Opponent.Entity, _arena.Player.Entity.Target);
        _arena.StepUntil(() => _arena.Opponent.Entity!.IsDead(), 240, "the hit on the opponent");
    }

    [Fact]
    public void The_whole_lesson_ends_with_the_opponent_out_the_level_won_and_the_label_restored()
    {
        var wins = 0;
        // The listener is registered on the event type and not on the arena, so it is removed in
        // the finally block; otherwise a failed check would leave it counting wins of later tests.
        Action<EndLevel> count = _ => wins++;
        Dodgeball.Toolbox.Events.GameEvent<EndLevel>.AddListener(count);
        try
        {
            _arena.Start(new Vector3(0f, 0f, 4f), 180f, new Vector3(0f, 0f, -2f), 0f);
            _arena.StepUntil(() => _arena.Lesson.Step == 2, 240, "the catch");
            Assert.Equal("Throw!", _arena.Label.Content);

            // A short push of the stick towards the opponent to aim, then the finger lifts.
            var input = _arena.Rig.Pointer;
            input.Press(new Vector2(270f, 200f));
            _arena.Step(3);
            input.MoveTo(new Vector2(270f, 230f));
            // The finger lifts only once there is a target, which makes this the aimed throw,
            // unlike the tap made with the opponent out of view.
            _arena.StepUntil(() => _arena.Player.Entity!.HasTarget, 120, "the player's aim at the opponent");
            input.Release();
            _arena.Step();
            Assert.Equal(3, _arena.Lesson.Step);
            Assert.False(_arena.Canvas.IsInTuto);

            _arena.StepUntil(() => _arena.Opponent.Entity!.IsDead(), 240, "the hit on the opponent");
            _arena.Step();

            // Exactly one win: the hit must not be reported both by the lesson and by the ordinary
            // end of a level.
            Assert.Equal(1, wins);
            Assert.False(_arena.Rig.Game.TutoRunning);
            Assert.True(_arena.Rig.World.WaitForLoad);
            Assert.Equal(LessonArena.NormalText, _arena.Label.Content);
        }
        finally
        {
            Dodgeball.Toolbox.Events.GameEvent<EndLevel>.RemoveListener(count);
        }
    }

    [Fact]
    public void A_ball_still_held_after_the_lessons_throw_is_cut_short_is_thrown_by_the_next_release()
    {
        _arena.Start(new Vector3(0f, 0f, 4f), 180f, new Vector3(0f, 0f, -2f), 0f);
        _arena.StepUntil(() => _arena.Lesson.Step == 2, 240, "the catch");
        var body = _arena.Player.Entity!;
        var input = _arena.Rig.Pointer;
        input.Press(new Vector2(270f, 200f));
        _arena.Step(3);
        input.MoveTo(new Vector2(270f, 230f));
        _arena.StepUntil(() => body.HasTarget, 120, "the player's aim at the opponent");
        input.Release();
        _arena.Step();
        Assert.Equal(3, _arena.Lesson.Step);

        // A block cuts the throw short: the ball stays in hand.
        _arena.Player.DoBallBlock();
        // The block also runs in WaitAnimator, so leaving that state marks the moment the player
        // can act again.
        _arena.StepUntil(() => body.CurrentState != PlayerState.WaitAnimator, 240, "the end of the block");
        // The lesson is already at step 3 while the ball is still in hand, so the second throw
        // cannot rely on the release that moves step 2 to step 3.
        Assert.True(body.CarryBall);

        input.Press(new Vector2(270f, 200f));
        _arena.Step(3);
        input.MoveTo(new Vector2(270f, 230f));
        // Both conditions are needed before the finger lifts: a target to throw at and a computed
        // path for the ball.
        _arena.StepUntil(() => body.HasTarget && body.Balle!.HasValidTrajectory, 120, "the aim again");
        input.Release();
        _arena.StepUntil(() => _arena.Opponent.Entity!.IsDead(), 240, "the hit on the opponent");
        Assert.False(_arena.Rig.Game.TutoRunning);
    }
}
