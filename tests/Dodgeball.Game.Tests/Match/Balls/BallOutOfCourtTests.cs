/*
 * Checks when a ball counts as gone from the arena, using a match rig with a real floor. One ball
 * is thrown past the floor's edge and must fall well below it before it leaves the world's list
 * and returns to its pad; another rests on the floor and must stay listed.
 */
using System.Numerics;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Match.Balls;

namespace Dodgeball.Game.Tests.Match.Balls;

public sealed class BallOutOfCourtTests
{
    [Fact]
    public void A_ball_gone_past_the_floors_edge_leaves_the_arena_and_goes_back_to_its_pad()
    {
        using var rig = new MatchRig();
        var spawner = rig.AddSpawner(new Vector3(4f, 0f, 0f));
        // Half a second is 30 steps at 60 a second, inside the 60 allowed below for the pad to
        // take the ball back.
        spawner.RespawnDelay = 0.5f;
        var player = rig.StartLevel(new Vector3(-4f, 0f, 0f));
        rig.SteerPlayer(Vector3.Zero);
        rig.Step();
        var ball = spawner.GrabBall(player.Entity!)!;
        player.Entity!.AttachBall(ball, false);

        // Thrown hard beyond the court: the floor ends at 20 units, then nothing.
        ball.SetTrajectory(Dodgeball.Match.Trajectory.Trajectory.GetTrajectoryDescription(ball.Transform.Position, new Vector3(0f, 1f, 26f), 0f, 0f), true, null, true);
        ball.Shoot(20f);
        var frames = rig.StepUntil(() => !rig.World.Balls.Contains(ball), 600, "the ball leaving the arena");

        Assert.True(ball.Transform.Position.Y < -9f, "it left while still above the floor: " + ball.Transform.Position);
        // Together with the depth check, this rules out a ball removed early in its flight.
        Assert.True(frames > 60, "it left after only " + frames + " frames");
        rig.StepUntil(() => ball.Transform.Parent == spawner.Transform, 60, "the pad taking the ball back");
        Assert.False(ball.IsLoose);
    }

    [Fact]
    public void A_ball_lying_on_the_floor_stays()
    {
        using var rig = new MatchRig();
        rig.StartLevel(new Vector3(-4f, 0f, 0f));
        var ball = rig.LooseBall(new Vector3(3f, 0.3f, 3f));
        rig.World.RegisterNewBall(ball);
        // Four seconds of lying still, so a removal that depended on time alone would show.
        rig.Step(240);

        Assert.Contains(ball, rig.World.Balls);
        Assert.False(ball.IsDisappearing);
        Assert.True(ball.Grounded);
    }
}
