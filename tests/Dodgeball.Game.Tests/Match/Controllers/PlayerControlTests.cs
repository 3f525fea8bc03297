/*
 * Drives the player's controller from outside, through a simulated pointer, tweak events and
 * direct calls, and checks what the character, the hearts and the markers do. Court builds a level
 * with the player at the origin and any enemies asked for, and Stick adds a joystick for the tests
 * that steer. A steering test presses at an offset from the stick's centre and steps frames, since
 * input takes effect as frames run. The tweak events are static and reach whichever players are
 * listening, so each test disposes its rig.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Hud;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Input;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Game.Tests.Match.Controllers;

/// <summary>The player's controller: stick, release, hint, markers, hearts and live tuning.</summary>
public sealed class PlayerControlTests
{
    /// <summary>
    /// Pressed and released at one spot, which gives a lift of the finger without a drag.
    /// </summary>
    private static readonly Vector2 ArenaPoint = new(270f, 600f);

    /// <summary>
    /// The caller owns the rig and must dispose it. Unlike a court with a fixed steer, this one
    /// leaves movement to the pointer.
    /// </summary>
    private static (MatchRig Rig, Character Player) Court(params Vector3[] enemies)
    {
        var rig = new MatchRig();
        foreach (var e in enemies)
            rig.AddEnemy(e);
        var player = rig.StartLevel(Vector3.Zero);
        rig.Step();
        return (rig, player);
    }

    /// <summary>A fixed stick at the bottom of a canvas, handed to the player.</summary>
    private static VirtualJoystick Stick(MatchRig rig, Character player)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var obj = new GameObject("Joystick");
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        // Both anchors sit on one point, so SizeDelta is the stick's actual size and not an
        // addition to a stretched parent.
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(300f, 300f);
        rect.AnchoredPosition = new Vector2(0f, 300f);
        var stick = obj.AddComponent<VirtualJoystick>();
        player.Joystick = stick;
        // A frame runs before the stick is handed out, because tests read its screen position and
        // size straight away.
        rig.Step();
        return stick;
    }

    /// <summary>
    /// The first heart needs a life of at least 1 and the second at least 2, so a third life looks
    /// the same as two.
    /// </summary>
    [Theory]
    [InlineData(3, true, true)]
    [InlineData(2, true, true)]
    [InlineData(1, true, false)]
    [InlineData(0, false, false)]
    public void The_hearts_show_the_life_count_up_to_two(int life, bool first, bool second)
    {
        var (rig, player) = Court();
        using var _ = rig;

        player.UpdateHearts(life);

        Assert.Equal(first, player.Hearts[0].IsFull);
        Assert.Equal(second, player.Hearts[1].IsFull);
    }

    [Fact]
    public void Losing_a_life_takes_a_heart_and_the_picture_follows_the_flash()
    {
        var (rig, player) = Court();
        using var _ = rig;
        Assert.Equal(2, player.Hearts.Count);

        player.Entity!.Hit(new Vector3(0, 1, 1), true, 10f);
        // The logical state changes within the hit itself, while the pictures are swapped only
        // when the flash has ended. That is why the next check has to wait for frames.
        Assert.True(player.Hearts[0].IsFull);
        Assert.False(player.Hearts[1].IsFull);

        rig.StepUntil(() => !player.Hearts[1].FullHeart!.ActiveSelf, 60, "the heart's flash");
        Assert.True(player.Hearts[1].EmptyHeart!.ActiveSelf);
        Assert.True(player.Hearts[0].FullHeart!.ActiveSelf);
    }

    [Fact]
    public void Too_few_hearts_is_reported_and_changes_nothing()
    {
        var (rig, player) = Court();
        using var _ = rig;
        // Kept before the removal, so that the heart taken out of the list can still be checked.
        var second = player.Hearts[1];
        player.Hearts.RemoveAt(1);

        // A life of 0 would empty the first heart if the update began before counting the hearts.
        // That it stays full shows the whole call is refused.
        player.UpdateHearts(0);

        Assert.Contains("[Character] UpdateHearts needs two hearts but has 1", rig.Errors);
        Assert.True(player.Hearts[0].IsFull);
        Assert.True(second.IsFull);
    }

    /// <summary>
    /// The ids are also positions in the array from Tunables, so both must list the fields in the
    /// same order. Id 3, for instance, is ChargeTime here and the fourth entry there.
    /// </summary>
    public static TheoryData<int, string> TunableIds => new()
    {
        { 0, nameof(CharacterEntity.Speed) },
        { 1, nameof(CharacterEntity.MinSpeedMultiplier) },
        { 2, nameof(CharacterEntity.DirectionLerp) },
        { 3, nameof(CharacterEntity.ChargeTime) },
        { 4, nameof(CharacterEntity.ViewDistance) },
        { 5, nameof(CharacterEntity.ViewAngle) },
        { 6, nameof(CharacterEntity.ShootSpeed) },
        { 7, nameof(CharacterEntity.PreviewDistance) },
        { 8, nameof(CharacterEntity.CatchAngle) },
    };

    private static float[] Tunables(CharacterEntity e) =>
        new[] { e.Speed, e.MinSpeedMultiplier, e.DirectionLerp, e.ChargeTime, e.ViewDistance, e.ViewAngle, e.ShootSpeed, e.PreviewDistance, e.CatchAngle };

    [Theory]
    [MemberData(nameof(TunableIds))]
    public void A_tweak_writes_the_named_value_only_and_reads_back(int id, string field)
    {
        var (rig, player) = Court();
        using var _ = rig;
        var before = Tunables(player.Entity!);

        // 42.5 has an exact float form, so the comparisons below need no tolerance.
        GameEvent<TweakableChange>.Raise(new TweakableChange(id, 42.5f));

        var after = Tunables(player.Entity!);
        for (var i = 0; i < after.Length; i++)
            Assert.Equal(i == id ? 42.5f : before[i], after[i]);
        Assert.Equal(42.5f, player.GetTweakableValue(id));
        // Looks the field up by name, which ties the id to the right field even if the array order
        // were wrong. GetField finds public fields only, so turning one into a property would
        // break this line.
        Assert.Equal(42.5f, (float)typeof(CharacterEntity).GetField(field)!.GetValue(player.Entity)!);
    }

    /// <summary>
    /// 9 is the first id past the player's nine, -1 lies below the range and 100 far above it.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(100)]
    public void Ids_the_player_does_not_own_read_zero_and_change_nothing(int id)
    {
        var (rig, player) = Court();
        using var _ = rig;
        var before = Tunables(player.Entity!);

        GameEvent<TweakableChange>.Raise(new TweakableChange(id, 42.5f));

        Assert.Equal(0f, player.GetTweakableValue(id));
        Assert.Equal(before, Tunables(player.Entity!));
    }

    [Fact]
    public void A_recreated_player_leaves_no_listener_of_its_predecessor_behind()
    {
        var (rig, player) = Court();
        using var _ = rig;
        // Taken with one player alive. The same count after the swap means the new player has
        // subscribed and the old one has let go; a leftover listener would make it one higher.
        var listeners = GameEvent<TweakableChange>.ListenerCount;

        rig.Game.RecreatePlayer(rig.World.PlayerTemplate!, rig.PlayerSpawn);
        rig.Step();

        Assert.True(player.IsDestroyed);
        Assert.Equal(listeners, GameEvent<TweakableChange>.ListenerCount);
        // Id 0 is the speed, so this shows that the successor really listens and the equal count
        // is not just the old subscription.
        GameEvent<TweakableChange>.Raise(new TweakableChange(0, 9f));
        Assert.Equal(9f, rig.Game.character!.Entity!.Speed);
    }

    [Fact]
    public void The_first_drag_outside_the_interface_hides_the_hint_at_once_and_the_player_runs()
    {
        var (rig, player) = Court();
        using var _ = rig;
        var stick = Stick(rig, player);
        rig.Canvas.ShowTuto(true, 0);
        Assert.True(rig.Canvas.IsInTuto);

        // Pressing 60 above the centre deflects the stick at once, so no separate move is needed
        // to start the drag.
        rig.Pointer.Press(stick.GetComponent<RectTransform>()!.ScreenPosition + new Vector2(0f, 60f));
        rig.Step();
        Assert.True(rig.Input.IsDragging);
        Assert.False(rig.Canvas.IsInTuto);

        // The hint goes in the frame of the press, but the running state is checked one frame
        // later.
        rig.Step();
        Assert.Equal(PlayerState.Running, player.Entity!.CurrentState);
    }

    [Fact]
    public void A_drag_over_interface_elements_keeps_the_hint_until_the_pointer_has_left_them_all()
    {
        var (rig, player) = Court();
        using var _ = rig;
        var stick = Stick(rig, player);
        rig.Canvas.ShowTuto(true, 0);
        var a = new GameObject("Button A").AddComponent<UICursorHandler>();
        var b = new GameObject("Button B").AddComponent<UICursorHandler>();
        // The handlers are called by hand, which puts the pointer over both elements at once
        // without laying out real buttons.
        a.OnPointerEnter(null!);
        b.OnPointerEnter(null!);

        rig.Pointer.Press(stick.GetComponent<RectTransform>()!.ScreenPosition + new Vector2(0f, 60f));
        rig.Step();
        Assert.True(rig.Input.IsDragging);
        Assert.True(rig.Canvas.IsInTuto);

        a.OnPointerExit(null!);
        rig.Step();
        // One exit is not enough while the other element is still covered. A single flag cleared
        // by any exit would fail here.
        Assert.True(rig.Canvas.IsInTuto);

        b.OnPointerExit(null!);
        rig.Step();
        Assert.False(rig.Canvas.IsInTuto);
        Assert.Equal(PlayerState.Running, player.Entity!.CurrentState);
    }

    [Fact]
    public void Lifting_the_finger_throws_straight_ahead_without_a_target_and_at_the_target_with_one()
    {
        var (rig, player) = Court();
        using var _ = rig;
        var entity = player.Entity!;
        var ball = rig.NewBall(Vector3.Zero);
        entity.AttachBall(ball, false);

        rig.Pointer.Press(ArenaPoint);
        rig.Step(3);
        rig.Pointer.Release();
        rig.Step();
        Assert.True(entity.IsThrowing);
        Assert.Null(entity.Target);
        rig.StepUntil(() => ball.Travelling, 90, "the release straight ahead");
        // Out of the way, so it cannot strike the enemy placed below.
        Dodgeball.Engine.Core.GameObject.Destroy(ball.GameObject);
        rig.Step();

        rig.AddEnemy(new Vector3(0, 0, 6));
        // Starting again replaces the player, so the character, entity and ball variables have to
        // be fetched anew; the old ones belong to the earlier level.
        rig.StartLevel(Vector3.Zero);
        player = rig.Game.character!;
        entity = player.Entity!;
        ball = rig.NewBall(Vector3.Zero);
        entity.AttachBall(ball, false);
        var stick = Stick(rig, player);
        var centre = stick.GetComponent<RectTransform>()!.ScreenPosition;
        // Pushing up points the player along +Z, towards the enemy at Z 6, and the frames that
        // follow let it take the target before the release.
        rig.Pointer.Press(centre + new Vector2(0f, 40f));
        rig.Step(3);
        Assert.True(entity.HasTarget);
        rig.Pointer.Release();
        rig.Step();
        Assert.True(entity.IsThrowing);
        Assert.Equal(PlayerState.WaitAnimator, entity.CurrentState);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.7071f, -0.7071f)]
    public void The_stick_steers_the_run_with_up_as_forward_and_right_as_right(float x, float y)
    {
        var (rig, player) = Court();
        using var _ = rig;
        var stick = Stick(rig, player);
        var rect = stick.GetComponent<RectTransform>()!;
        var rim = rect.ScreenRect.Width * 0.5f;

        // Half as far again beyond the rim, so the deflection is cut to full and the speed
        // multiplier is 1. With a rim of 150 the finger is 225 from the centre. The diagonal case
        // has length 1 too, so it behaves alike.
        rig.Pointer.Press(rect.ScreenPosition + new Vector2(x, y) * rim * 1.5f);
        // Gives the direction time to turn from the starting +Z to the stick's, which is needed
        // most for the case that runs backwards.
        rig.Step(90);

        var entity = player.Entity!;
        Assert.Equal(PlayerState.Running, entity.CurrentState);
        Assert.Equal(1f, entity.SpeedMultiplicator, 3);
        // The stick's Y becomes the world's Z: (0, 1) runs along +Z and (1, 0) along +X.
        Assert.True(Vector3Math.Angle(entity.Direction, new Vector3(x, 0f, y)) < 2f, "runs along " + entity.Direction);
    }

    [Fact]
    public void A_small_deflection_still_runs_at_the_least_speed()
    {
        var (rig, player) = Court();
        using var _ = rig;
        var stick = Stick(rig, player);
        var rect = stick.GetComponent<RectTransform>()!;
        var rim = rect.ScreenRect.Width * 0.5f;

        // A twentieth of the way to the rim. The multiplier must come out as the minimum and not
        // as 0.05 or zero, so a small push neither crawls nor stops.
        rig.Pointer.Press(rect.ScreenPosition + new Vector2(rim * 0.05f, 0f));
        rig.Step(3);

        Assert.Equal(PlayerState.Running, player.Entity!.CurrentState);
        Assert.Equal(player.Entity.MinSpeedMultiplier, player.Entity.SpeedMultiplicator, 4);
    }

    [Fact]
    public void The_markers_follow_the_player_and_its_target()
    {
        // Seen from the origin, the enemy is about 27 degrees right of +Z, and the run below goes
        // 45 degrees right, so the enemy stays ahead on the way.
        var (rig, player) = Court(new Vector3(4, 0, 8));
        using var _ = rig;
        var marker = new GameObject("Marker");
        player.TargetHelper = marker;
        var stick = Stick(rig, player);
        var rect = stick.GetComponent<RectTransform>()!;
        // Up and to the right: the body turns half right and runs on that way.
        rig.Pointer.Press(rect.ScreenPosition + new Vector2(30f, 30f));
        rig.Step(5);
        Assert.False(marker.ActiveSelf, "the marker shows without a ball");

        player.Entity!.AttachBall(rig.NewBall(Vector3.Zero), false);
        rig.Step(60);

        // The court was given one enemy, so the first entry is the one that can be targeted.
        var target = rig.World.Characters[0].Entity!;
        Assert.True(marker.ActiveSelf);
        Assert.True(Vector3.Distance(target.Transform.Position + Character.TargetHelperOffset, marker.Transform.Position) < 1e-4f);
        Assert.True(Vector3Math.Angle(player.Entity.Direction, new Vector3(1, 0, 1)) < 1f, "the body did not turn to the run");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Above 0.9999 allows a turn of about 1.6 degrees, far less than the body's 45.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, player.HeartContainer!.Transform.Rotation)) > 0.9999f, "the hearts turned with the body");
        var arrow = player.DirectionHelper!.Transform;
        // The arrow lies on the ground with its forward axis pointing up at the sky, so its up
        // axis is the one that shows the run direction in the next check.
        Assert.True(Vector3.Dot(arrow.Forward, Vector3.UnitY) > 0.999f, "the arrow does not lie flat");
        Assert.True(Vector3.Dot(arrow.Up, Vector3.Normalize(player.Entity.Direction)) > 0.999f, "the arrow does not point along the run");

        // The enemy is still there, so the marker can go out only because the ball is gone.
        player.Entity.Balle!.Disappear();
        rig.Step(2);
        Assert.False(marker.ActiveSelf, "the marker stayed after the ball went");
    }
}
