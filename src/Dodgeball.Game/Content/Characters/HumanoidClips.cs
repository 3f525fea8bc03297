using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Content.Characters;

/// <summary>
/// The game's clip set for the humanoid (<see cref="HumanoidRig"/>) and the controllers that play them. Clips are
/// built once and shared; every clip keys the rotation of all 16 bones and the position of the hips,
/// which is the root bone (its x and z keys are the displacement of the hit reactions and the fall).
/// <para>Clips (seconds, loop, events):
/// Idle 3.2 loop (breathing); ActiveIdle 0.7 loop (bouncy ready stance); Run 0.66 loop, "LFoot" at
/// 0.165 and "RFoot" at 0.495 (the contacts); IdleCarry, ActiveIdleCarry and RunCarry are the same
/// with the right hand holding a ball in front of the chest; Shoot 1.0 ("Shoot" at the release, 0.42,
/// "End" at 0.9); Catch 0.75 ("End" at 0.65); HitBack 0.9 (pushed 0.6 backwards, "End" at 0.8);
/// HitFront 0.9 (pushed 0.5 forwards, "End" at 0.8); Dance1 1.0, Dance2 1.2, Dance3 0.8 (loops: arm
/// pumps, a twist, jumps with arms up); Death 1.4 (falls on its back, 0.35 backwards); Fail 2.4 loop
/// (head down, shaking).</para>
/// <para>The character controller (<see cref="CreateCharacterController"/>): trigger parameters
/// "Idle", "ActiveIdle", "Run", "Shoot", "Catch", "HitBack", "HitFront", "Dance1", "Dance2",
/// "Dance3", "Death", "Fail", each leading from any state (the current one included, which replays
/// it) to the state of the same name; bool "CarryBall" picks the carrying variant of Idle, ActiveIdle
/// and Run (states "IdleCarry", "ActiveIdleCarry", "RunCarry") and switches between the two while it
/// changes; float "RunSpeed" (default 1) scales the run cycle. Default state Idle. Shoot, Catch and
/// the hit reactions return to ActiveIdle (or ActiveIdleCarry) when they end; the dances loop; Death
/// and Fail hold (Fail loops). Root bone "Hips".</para>
/// <para>The spectator controller (<see cref="CreateSpectatorController"/>): default state Idle;
/// trigger "End" plays the cheer chosen by the int "Dance" (0, 1, 2: states "Dance1", "Dance2",
/// "Dance3"), which loops four times and returns to Idle.</para>
/// </summary>
public static class HumanoidClips
{
    public const string Idle = "Idle";
    public const string ActiveIdle = "ActiveIdle";
    public const string Run = "Run";
    public const string IdleCarry = "IdleCarry";
    public const string ActiveIdleCarry = "ActiveIdleCarry";
    public const string RunCarry = "RunCarry";
    public const string Shoot = "Shoot";
    public const string Catch = "Catch";
    public const string HitBack = "HitBack";
    public const string HitFront = "HitFront";
    public const string Dance1 = "Dance1";
    public const string Dance2 = "Dance2";
    public const string Dance3 = "Dance3";
    public const string Death = "Death";
    public const string Fail = "Fail";

    public const string CarryBallParameter = "CarryBall";
    public const string RunSpeedParameter = "RunSpeed";
    public const string EndParameter = "End";
    public const string DanceParameter = "Dance";

    public const string ShootEvent = "Shoot";
    public const string EndEvent = "End";
    public const string LeftFootEvent = "LFoot";
    public const string RightFootEvent = "RFoot";

    private const float RunLength = 0.66f;

    private static readonly Lazy<Dictionary<string, AnimationClip>> _clips = new(BuildAll);
    private static readonly Lazy<AnimatorController> _character = new(() => Compiled(CreateCharacterController()));
    private static readonly Lazy<AnimatorController> _spectator = new(() => Compiled(CreateSpectatorController()));

    /// <summary>Every clip name, in the order listed above.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = new[]
    {
        Idle, ActiveIdle, Run, IdleCarry, ActiveIdleCarry, RunCarry, Shoot, Catch, HitBack, HitFront,
        Dance1, Dance2, Dance3, Death, Fail,
    };

    /// <summary>Makes the clips and both controllers now (a worker at start-up).</summary>
    public static void Prepare()
    {
        _ = _character.Value;
        _ = _spectator.Value;
    }

    /// <summary>A character controller shared by every character (each animator keeps its own state).</summary>
    public static AnimatorController CharacterController => _character.Value;

    public static AnimatorController SpectatorController => _spectator.Value;

    /// <summary>A shared clip by name.</summary>
    public static AnimationClip Get(string name) =>
        _clips.Value.TryGetValue(name, out var clip) ? clip : throw new ArgumentException("No humanoid clip " + name, nameof(name));

    public static AnimatorController CreateCharacterController()
    {
        var c = new AnimatorController("HumanoidCharacter") { RootBone = HumanoidRig.Hips };
        c.AddBool(CarryBallParameter);
        c.AddFloat(RunSpeedParameter, 1f);
        string[] triggers = { Idle, ActiveIdle, Run, Shoot, Catch, HitBack, HitFront, Dance1, Dance2, Dance3, Death, Fail };
        foreach (var t in triggers)
            c.AddTrigger(t);

        var idle = c.AddState(Idle, Get(Idle));
        var idleCarry = c.AddState(IdleCarry, Get(IdleCarry));
        var active = c.AddState(ActiveIdle, Get(ActiveIdle));
        var activeCarry = c.AddState(ActiveIdleCarry, Get(ActiveIdleCarry));
        var run = c.AddState(Run, Get(Run));
        var runCarry = c.AddState(RunCarry, Get(RunCarry));
        run.SpeedParameter = RunSpeedParameter;
        runCarry.SpeedParameter = RunSpeedParameter;
        c.DefaultState = idle;

        CarryPair(c, Idle, idle, idleCarry, 0.2f);
        CarryPair(c, ActiveIdle, active, activeCarry, 0.15f);
        CarryPair(c, Run, run, runCarry, 0.12f);

        foreach (var (name, fade) in new[] { (Shoot, 0.06f), (Catch, 0.05f), (HitBack, 0.04f), (HitFront, 0.04f) })
        {
            var state = c.AddState(name, Get(name));
            c.AddAnyStateTransition(state).If(name).AllowSelf().WithDuration(fade);
            state.AddTransition(active).IfNot(CarryBallParameter).WithExitTime(1f).WithDuration(0.2f);
            state.AddTransition(activeCarry).If(CarryBallParameter).WithExitTime(1f).WithDuration(0.2f);
        }
        foreach (var (name, fade) in new[] { (Dance1, 0.25f), (Dance2, 0.25f), (Dance3, 0.25f), (Death, 0.08f), (Fail, 0.3f) })
        {
            var state = c.AddState(name, Get(name));
            c.AddAnyStateTransition(state).If(name).AllowSelf().WithDuration(fade);
        }
        return c;
    }

    public static AnimatorController CreateSpectatorController()
    {
        var c = new AnimatorController("HumanoidSpectator") { RootBone = HumanoidRig.Hips };
        c.AddTrigger(EndParameter);
        c.AddInt(DanceParameter);
        var idle = c.AddState(Idle, Get(Idle));
        c.DefaultState = idle;
        string[] dances = { Dance1, Dance2, Dance3 };
        for (var i = 0; i < dances.Length; i++)
        {
            var dance = c.AddState(dances[i], Get(dances[i]));
            c.AddAnyStateTransition(dance).If(EndParameter).Equal(DanceParameter, i).AllowSelf().WithDuration(0.3f);
            dance.AddTransition(idle).WithExitTime(4f).WithDuration(0.4f);
        }
        return c;
    }

    /// <summary>The trigger of a locomotion state picks its plain or carrying variant; the bool swaps them while it plays.</summary>
    private static void CarryPair(AnimatorController c, string trigger, AnimatorState plain, AnimatorState carry, float fade)
    {
        c.AddAnyStateTransition(plain).If(trigger).IfNot(CarryBallParameter).AllowSelf().WithDuration(fade);
        c.AddAnyStateTransition(carry).If(trigger).If(CarryBallParameter).AllowSelf().WithDuration(fade);
        plain.AddTransition(carry).If(CarryBallParameter).WithDuration(0.15f);
        carry.AddTransition(plain).IfNot(CarryBallParameter).WithDuration(0.15f);
    }

    private static AnimatorController Compiled(AnimatorController controller)
    {
        controller.Compile();
        return controller;
    }

    private static Dictionary<string, AnimationClip> BuildAll()
    {
        var clips = new[]
        {
            BuildIdle(Idle, false), BuildActiveIdle(ActiveIdle, false), BuildRun(Run, false),
            BuildIdle(IdleCarry, true), BuildActiveIdle(ActiveIdleCarry, true), BuildRun(RunCarry, true),
            BuildShoot(), BuildCatch(), BuildHit(HitBack, -1f), BuildHit(HitFront, 1f),
            BuildDance1(), BuildDance2(), BuildDance3(), BuildDeath(), BuildFail(),
        };
        var map = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var clip in clips)
            map[clip.Name] = clip;
        return map;
    }

    // Angles are Euler degrees of each bone's local rotation (Z, then X, then Y). On a bone hanging
    // along -Y: -X swings it forward, +X back; +Z swings it towards +X (the figure's right).
    // On the spine, chest and head +X leans or looks down and forward, +Y turns right.

    private static AnimationClip BuildIdle(string name, bool carry)
    {
        var clip = new AnimationClip(name, 3.2f, loop: true);
        Key(clip, 0f, Stand(), carry);
        Key(clip, 0.8f, Stand().Set(HumanoidRig.Hips, 0, 0, 1.5f).Set(HumanoidRig.Spine, 0, 0, -1.5f), carry);
        Key(clip, 1.6f, Stand().Set(HumanoidRig.Chest, -3f).Set(HumanoidRig.Spine, -1f).Set(HumanoidRig.Head, -2f)
            .Set(HumanoidRig.UpperArmL, 0, 0, -7f).Set(HumanoidRig.UpperArmR, 0, 0, 7f).Move(0, 0.006f, 0), carry);
        Key(clip, 2.4f, Stand().Set(HumanoidRig.Hips, 0, 0, -1.5f).Set(HumanoidRig.Spine, 0, 0, 1.5f), carry);
        return clip;
    }

    private static AnimationClip BuildActiveIdle(string name, bool carry)
    {
        var clip = new AnimationClip(name, 0.7f, loop: true);
        Key(clip, 0f, Ready(0f), carry);
        Key(clip, 0.35f, Ready(1f), carry);
        return clip;
    }

    /// <summary>The ready stance, from up (0) to the bottom of its bounce (1).</summary>
    private static Pose Ready(float depth)
    {
        var thigh = Mathf.Lerp(-24f, -33f, depth);
        var shin = Mathf.Lerp(18f, 27f, depth);
        return new Pose()
            .Legs(thigh, shin, thigh, shin, 6f)
            .Set(HumanoidRig.Spine, Mathf.Lerp(10f, 14f, depth))
            .Set(HumanoidRig.Chest, 4f)
            .Set(HumanoidRig.Head, Mathf.Lerp(-10f, -14f, depth))
            .Set(HumanoidRig.UpperArmL, Mathf.Lerp(-32f, -36f, depth), 0, -18f)
            .Set(HumanoidRig.UpperArmR, Mathf.Lerp(-32f, -36f, depth), 0, 18f)
            .Set(HumanoidRig.LowerArmL, Mathf.Lerp(-65f, -72f, depth))
            .Set(HumanoidRig.LowerArmR, Mathf.Lerp(-65f, -72f, depth))
            .Set(HumanoidRig.HandL, 0, 0, 10f)
            .Set(HumanoidRig.HandR, 0, 0, -10f);
    }

    private static AnimationClip BuildRun(string name, bool carry)
    {
        var clip = new AnimationClip(name, RunLength, loop: true);
        const int Keys = 12;
        for (var i = 0; i < Keys; i++)
        {
            var p = i / (float)Keys;
            // Phase 0 is the left foot's contact, a quarter into the clip; pi is the right foot's.
            var phi = 2f * MathF.PI * (p - 0.25f);
            var c = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            var thighL = 5f - 35f * c;
            var thighR = 5f + 35f * c;
            var kneeL = 15f + 75f * MathF.Max(0f, -s);
            var kneeR = 15f + 75f * MathF.Max(0f, s);
            var pose = new Pose()
                .Set(HumanoidRig.UpperLegL, thighL, 0, -2f)
                .Set(HumanoidRig.UpperLegR, thighR, 0, 2f)
                .Set(HumanoidRig.LowerLegL, kneeL)
                .Set(HumanoidRig.LowerLegR, kneeR)
                .Set(HumanoidRig.FootL, -0.7f * (thighL + kneeL) + 10f)
                .Set(HumanoidRig.FootR, -0.7f * (thighR + kneeR) + 10f)
                .Set(HumanoidRig.Hips, 0, 8f * c, 0)
                .Set(HumanoidRig.Spine, 12f, 0, 0)
                .Set(HumanoidRig.Chest, 2f, -12f * c, 0)
                .Set(HumanoidRig.Head, -10f, 4f * c, 0)
                .Set(HumanoidRig.UpperArmL, 42f * c, 0, -10f)
                .Set(HumanoidRig.UpperArmR, -42f * c, 0, 10f)
                .Set(HumanoidRig.LowerArmL, -80f - 12f * c)
                .Set(HumanoidRig.LowerArmR, -80f + 12f * c)
                .Move(0, -0.065f + 0.045f * MathF.Abs(s), 0);
            Key(clip, p * RunLength, pose, carry);
        }
        clip.AddEvent(0.25f * RunLength, LeftFootEvent);
        clip.AddEvent(0.75f * RunLength, RightFootEvent);
        return clip;
    }

    private static AnimationClip BuildShoot()
    {
        var clip = new AnimationClip(Shoot, 1f);
        Key(clip, 0f, Ready(0.3f));
        // Wind-up: turn right, left arm points at the target, ball hand cocked behind the head.
        Key(clip, 0.28f, new Pose()
            .Legs(-30f, 15f, 18f, 22f, 8f)
            .Set(HumanoidRig.Hips, 0, 20f, 0)
            .Set(HumanoidRig.Spine, -6f, 12f, 0)
            .Set(HumanoidRig.Chest, -6f, 18f, -4f)
            .Set(HumanoidRig.Head, 0, -48f, 0)
            .Set(HumanoidRig.UpperArmL, -85f, 0, -5f)
            .Set(HumanoidRig.LowerArmL, -15f)
            .Set(HumanoidRig.UpperArmR, 0, 30f, 85f)
            .Set(HumanoidRig.LowerArmR, 0, 0, 100f)
            .Set(HumanoidRig.HandR, 20f));
        // Release: the body has turned through, the throwing arm high in front.
        Key(clip, 0.42f, new Pose()
            .Legs(-28f, 12f, 20f, 30f, 8f)
            .Set(HumanoidRig.Hips, 0, -18f, 0)
            .Set(HumanoidRig.Spine, 12f, -10f, 0)
            .Set(HumanoidRig.Chest, 10f, -14f, 3f)
            .Set(HumanoidRig.Head, -10f, 40f, 0)
            .Set(HumanoidRig.UpperArmL, 25f, 0, -25f)
            .Set(HumanoidRig.LowerArmL, -60f)
            .Set(HumanoidRig.UpperArmR, -140f, 0, 8f)
            .Set(HumanoidRig.LowerArmR, -15f)
            .Set(HumanoidRig.HandR, -30f));
        // Follow-through across the body.
        Key(clip, 0.62f, new Pose()
            .Legs(-20f, 10f, -5f, 25f, 8f)
            .Set(HumanoidRig.Hips, 0, -25f, 0)
            .Set(HumanoidRig.Spine, 22f, -10f, 0)
            .Set(HumanoidRig.Chest, 12f, -10f, 0)
            .Set(HumanoidRig.Head, -20f, 42f, 0)
            .Set(HumanoidRig.UpperArmL, 20f, 0, -20f)
            .Set(HumanoidRig.LowerArmL, -50f)
            .Set(HumanoidRig.UpperArmR, -60f, 0, -25f)
            .Set(HumanoidRig.LowerArmR, -35f)
            .Set(HumanoidRig.HandR, -20f));
        Key(clip, 1f, Ready(0f));
        clip.AddEvent(0.42f, ShootEvent);
        clip.AddEvent(0.9f, EndEvent);
        return clip;
    }

    private static AnimationClip BuildCatch()
    {
        var clip = new AnimationClip(Catch, 0.75f);
        Key(clip, 0f, Ready(0f));
        // Reach: both arms out in front.
        Key(clip, 0.12f, Ready(0.2f)
            .Set(HumanoidRig.UpperArmL, -80f, 0, 8f)
            .Set(HumanoidRig.UpperArmR, -80f, 0, -8f)
            .Set(HumanoidRig.LowerArmL, -15f)
            .Set(HumanoidRig.LowerArmR, -15f)
            .Set(HumanoidRig.Head, -4f));
        // Absorb: the ball pulled to the chest, knees giving, torso rocked back.
        Key(clip, 0.3f, Ready(1f)
            .Set(HumanoidRig.Spine, -4f)
            .Set(HumanoidRig.Chest, -6f)
            .Set(HumanoidRig.Head, 4f)
            .Set(HumanoidRig.UpperArmL, -35f, -20f, 10f)
            .Set(HumanoidRig.UpperArmR, -35f, 20f, -10f)
            .Set(HumanoidRig.LowerArmL, -105f)
            .Set(HumanoidRig.LowerArmR, -105f)
            .Shift(0, -0.04f));
        Key(clip, 0.5f, Ready(0.6f)
            .Set(HumanoidRig.UpperArmL, -40f, -20f, 10f)
            .Set(HumanoidRig.UpperArmR, -40f, 20f, -10f)
            .Set(HumanoidRig.LowerArmL, -95f)
            .Set(HumanoidRig.LowerArmR, -95f)
            .Shift(0, -0.04f));
        Key(clip, 0.75f, Ready(0f));
        clip.AddEvent(0.65f, EndEvent);
        return clip;
    }

    /// <summary>A hit reaction that throws the body along +Z (direction 1) or -Z (-1) and recovers.</summary>
    private static AnimationClip BuildHit(string name, float direction)
    {
        var clip = new AnimationClip(name, 0.9f);
        var distance = direction < 0 ? 0.6f : 0.5f;
        // Pushed backwards the torso whips back and the arms fly forward; pushed forwards, the reverse.
        var lean = 24f * direction;
        Key(clip, 0f, Ready(0f));
        Key(clip, 0.1f, new Pose()
            .Legs(direction < 0 ? -30f : 10f, direction < 0 ? -5f : 35f, direction < 0 ? -10f : 25f, direction < 0 ? 10f : 20f, 8f)
            .Set(HumanoidRig.Spine, lean)
            .Set(HumanoidRig.Chest, lean * 0.6f, 0, 5f)
            .Set(HumanoidRig.Head, lean * 0.8f, 10f, 0)
            .Set(HumanoidRig.UpperArmL, direction < 0 ? -60f : 45f, 0, -35f)
            .Set(HumanoidRig.UpperArmR, direction < 0 ? -50f : 40f, 0, 40f)
            .Set(HumanoidRig.LowerArmL, -30f)
            .Set(HumanoidRig.LowerArmR, -40f)
            .Shift(0, direction * distance * 0.45f));
        // Stagger: a step to catch the fall.
        Key(clip, 0.35f, new Pose()
            .Legs(direction < 0 ? -10f : -35f, direction < 0 ? 20f : 5f, direction < 0 ? 25f : 5f, direction < 0 ? 30f : 25f, 8f)
            .Set(HumanoidRig.Spine, lean * 0.4f)
            .Set(HumanoidRig.Chest, lean * 0.2f, 0, -3f)
            .Set(HumanoidRig.Head, lean * 0.2f, -5f, 0)
            .Set(HumanoidRig.UpperArmL, -20f, 0, -30f)
            .Set(HumanoidRig.UpperArmR, -15f, 0, 30f)
            .Set(HumanoidRig.LowerArmL, -40f)
            .Set(HumanoidRig.LowerArmR, -40f)
            .Shift(0, direction * distance * 0.85f));
        Key(clip, 0.6f, Ready(0.8f).Shift(0, direction * distance));
        Key(clip, 0.9f, Ready(0f).Shift(0, direction * distance));
        clip.AddEvent(0.8f, EndEvent);
        return clip;
    }

    private static AnimationClip BuildDance1()
    {
        // Arm pumps: one arm up while the other bends down, knees bouncing on the beat.
        var clip = new AnimationClip(Dance1, 1f, loop: true);
        for (var beat = 0; beat < 4; beat++)
        {
            var pose = new Pose();
            if (beat % 2 == 1)
            {
                pose.Legs(-4f, 4f, -4f, 4f, 5f)
                    .Set(HumanoidRig.UpperArmL, -10f, 0, -85f)
                    .Set(HumanoidRig.UpperArmR, -10f, 0, 85f)
                    .Set(HumanoidRig.LowerArmL, 0, 0, -40f)
                    .Set(HumanoidRig.LowerArmR, 0, 0, 40f);
            }
            else
            {
                var side = beat == 0 ? 1f : -1f;
                var upArm = side > 0 ? HumanoidRig.UpperArmR : HumanoidRig.UpperArmL;
                var upFore = side > 0 ? HumanoidRig.LowerArmR : HumanoidRig.LowerArmL;
                var downArm = side > 0 ? HumanoidRig.UpperArmL : HumanoidRig.UpperArmR;
                var downFore = side > 0 ? HumanoidRig.LowerArmL : HumanoidRig.LowerArmR;
                pose.Legs(-22f, 18f, -22f, 18f, 5f)
                    .Set(upArm, -10f, 0, 168f * side)
                    .Set(upFore, 0, 0, 10f * side)
                    .Set(downArm, -20f, 0, -25f * side)
                    .Set(downFore, -95f)
                    .Set(HumanoidRig.Hips, 0, 0, 6f * side)
                    .Set(HumanoidRig.Spine, 6f, 0, -8f * side)
                    .Set(HumanoidRig.Head, -12f, 0, -8f * side);
            }
            Key(clip, beat * 0.25f, pose);
        }
        return clip;
    }

    private static AnimationClip BuildDance2()
    {
        // The twist: hips and shoulders turning against each other, elbows bent, knees working.
        var clip = new AnimationClip(Dance2, 1.2f, loop: true);
        for (var beat = 0; beat < 4; beat++)
        {
            var turn = beat == 0 ? 1f : beat == 2 ? -1f : 0f;
            var pose = new Pose()
                .Legs(-16f - 8f * MathF.Abs(turn), 14f + 8f * MathF.Abs(turn), -16f - 8f * MathF.Abs(turn), 14f + 8f * MathF.Abs(turn), 6f)
                .Set(HumanoidRig.Hips, 0, 28f * turn, 0)
                .Set(HumanoidRig.Spine, 8f, -18f * turn, 0)
                .Set(HumanoidRig.Chest, 0, -22f * turn, 0)
                .Set(HumanoidRig.Head, -8f, 12f * turn, 0)
                .Set(HumanoidRig.UpperArmL, -15f + 25f * turn, 0, -38f)
                .Set(HumanoidRig.UpperArmR, -15f - 25f * turn, 0, 38f)
                .Set(HumanoidRig.LowerArmL, -95f)
                .Set(HumanoidRig.LowerArmR, -95f);
            Key(clip, beat * 0.3f, pose);
        }
        return clip;
    }

    private static AnimationClip BuildDance3()
    {
        // Jumps with the arms thrown up in a V.
        var clip = new AnimationClip(Dance3, 0.8f, loop: true);
        var crouch = new Pose()
            .Legs(-38f, 32f, -38f, 32f, 6f)
            .Set(HumanoidRig.Spine, 18f)
            .Set(HumanoidRig.Head, -10f)
            .Set(HumanoidRig.UpperArmL, 35f, 0, -12f)
            .Set(HumanoidRig.UpperArmR, 35f, 0, 12f)
            .Set(HumanoidRig.LowerArmL, -30f)
            .Set(HumanoidRig.LowerArmR, -30f);
        var up = new Pose()
            .Legs(-6f, 4f, -6f, 4f, 6f)
            .Set(HumanoidRig.FootL, 35f)
            .Set(HumanoidRig.FootR, 35f)
            .Set(HumanoidRig.Spine, -5f)
            .Set(HumanoidRig.Head, -18f)
            .Set(HumanoidRig.UpperArmL, -20f, 0, -150f)
            .Set(HumanoidRig.UpperArmR, -20f, 0, 150f)
            .Set(HumanoidRig.LowerArmL, 0, 0, -10f)
            .Set(HumanoidRig.LowerArmR, 0, 0, 10f);
        Key(clip, 0f, crouch);
        Key(clip, 0.18f, up.Copy().Move(0, up.Offset.Y + 0.02f, 0));
        Key(clip, 0.3f, up.Copy().Move(0, up.Offset.Y + 0.14f, 0));
        Key(clip, 0.44f, up.Copy().Move(0, up.Offset.Y + 0.02f, 0));
        Key(clip, 0.58f, crouch);
        return clip;
    }

    private static AnimationClip BuildDeath()
    {
        // Knocked back, knees buckle, falls flat on the back with the arms thrown out.
        var clip = new AnimationClip(Death, 1.4f);
        Key(clip, 0f, Ready(0f));
        Key(clip, 0.2f, new Pose()
            .Legs(-20f, 25f, -10f, 30f, 8f)
            .Set(HumanoidRig.Spine, -22f)
            .Set(HumanoidRig.Chest, -10f)
            .Set(HumanoidRig.Head, -25f)
            .Set(HumanoidRig.UpperArmL, -50f, 0, -40f)
            .Set(HumanoidRig.UpperArmR, -50f, 0, 40f)
            .Set(HumanoidRig.LowerArmL, -30f)
            .Set(HumanoidRig.LowerArmR, -30f)
            .Shift(0, -0.1f));
        Key(clip, 0.6f, new Pose()
            .Set(HumanoidRig.Hips, -45f)
            .Set(HumanoidRig.UpperLegL, -28f, 0, -8f)
            .Set(HumanoidRig.UpperLegR, -22f, 0, 8f)
            .Set(HumanoidRig.LowerLegL, 105f)
            .Set(HumanoidRig.LowerLegR, 100f)
            .Set(HumanoidRig.FootL, -30f)
            .Set(HumanoidRig.FootR, -30f)
            .Set(HumanoidRig.Spine, -10f)
            .Set(HumanoidRig.Head, -15f)
            .Set(HumanoidRig.UpperArmL, -90f, 0, -60f)
            .Set(HumanoidRig.UpperArmR, -90f, 0, 60f)
            .Set(HumanoidRig.LowerArmL, -20f)
            .Set(HumanoidRig.LowerArmR, -20f)
            .Move(0, -0.33f, -0.25f));
        Key(clip, 0.75f, new Pose()
            .Set(HumanoidRig.Hips, -65f)
            .Set(HumanoidRig.UpperLegL, -35f, 0, -9f)
            .Set(HumanoidRig.UpperLegR, -30f, 0, 10f)
            .Set(HumanoidRig.LowerLegL, 80f)
            .Set(HumanoidRig.LowerLegR, 75f)
            .Set(HumanoidRig.FootL, -25f)
            .Set(HumanoidRig.FootR, -25f)
            .Set(HumanoidRig.Spine, -8f)
            .Set(HumanoidRig.Head, -5f)
            .Set(HumanoidRig.UpperArmL, -60f, 0, -70f)
            .Set(HumanoidRig.UpperArmR, -60f, 0, 70f)
            .Set(HumanoidRig.LowerArmL, -15f)
            .Set(HumanoidRig.LowerArmR, -15f)
            .Move(0, -0.53f, -0.3f));
        var lying = new Pose()
            .Set(HumanoidRig.Hips, -88f)
            .Set(HumanoidRig.UpperLegL, -12f, 0, -10f)
            .Set(HumanoidRig.UpperLegR, -4f, 0, 12f)
            .Set(HumanoidRig.LowerLegL, 22f)
            .Set(HumanoidRig.LowerLegR, 8f)
            .Set(HumanoidRig.FootL, -40f)
            .Set(HumanoidRig.FootR, -45f)
            .Set(HumanoidRig.Head, 8f, 0, 15f)
            .Set(HumanoidRig.UpperArmL, 0, 0, -70f)
            .Set(HumanoidRig.UpperArmR, 0, 0, 75f)
            .Set(HumanoidRig.LowerArmL, -10f)
            .Set(HumanoidRig.LowerArmR, -15f);
        Key(clip, 0.95f, lying.Copy().Move(0, 0.13f - HumanoidRig.HipsHeight, -0.35f));
        Key(clip, 1.1f, lying.Copy().Set(HumanoidRig.Hips, -82f).Move(0, 0.17f - HumanoidRig.HipsHeight, -0.35f));
        Key(clip, 1.4f, lying.Copy().Move(0, 0.13f - HumanoidRig.HipsHeight, -0.35f));
        return clip;
    }

    private static AnimationClip BuildFail()
    {
        // Head hung, shoulders slumped, a slow disappointed shake of the head.
        var clip = new AnimationClip(Fail, 2.4f, loop: true);
        Pose Slump(float shake, float sigh) => Stand()
            .Set(HumanoidRig.Spine, 14f + 3f * sigh)
            .Set(HumanoidRig.Chest, 10f + 4f * sigh)
            .Set(HumanoidRig.Head, 32f + 4f * sigh, 14f * shake, 0)
            .Set(HumanoidRig.UpperArmL, -6f, 0, 2f)
            .Set(HumanoidRig.UpperArmR, -6f, 0, -2f)
            .Set(HumanoidRig.LowerArmL, -12f)
            .Set(HumanoidRig.LowerArmR, -12f)
            .Set(HumanoidRig.UpperLegL, -3f, 0, -3f)
            .Set(HumanoidRig.UpperLegR, 3f, 0, 3f)
            .Move(0, -0.004f * sigh, 0);
        Key(clip, 0f, Slump(0f, 0f));
        Key(clip, 0.6f, Slump(1f, 0.5f));
        Key(clip, 1.2f, Slump(0f, 1f));
        Key(clip, 1.8f, Slump(-1f, 0.5f));
        return clip;
    }

    /// <summary>Standing at rest with the arms a little away from the body.</summary>
    private static Pose Stand() => new Pose()
        .Set(HumanoidRig.UpperArmL, 0, 0, -5f)
        .Set(HumanoidRig.UpperArmR, 0, 0, 5f)
        .Set(HumanoidRig.LowerArmL, -8f)
        .Set(HumanoidRig.LowerArmR, -8f);

    private static void Key(AnimationClip clip, float time, Pose pose, bool carry = false)
    {
        var names = HumanoidRig.BoneNames;
        for (var i = 0; i < names.Count; i++)
        {
            var a = pose.Angles[i];
            if (carry)
            {
                // The ball held in the right hand in front of the chest.
                if (names[i] == HumanoidRig.UpperArmR)
                    a = new Vector3(-45f, -18f, 14f);
                else if (names[i] == HumanoidRig.LowerArmR)
                    a = new Vector3(-78f, 0, 0);
                else if (names[i] == HumanoidRig.HandR)
                    a = new Vector3(-10f, 0, -15f);
            }
            clip.Track(names[i]).Rotation(time, QuaternionMath.Euler(a.X, a.Y, a.Z));
        }
        clip.Track(HumanoidRig.Hips).Position(time, HumanoidRig.HipsRestPosition + pose.Offset);
    }

    /// <summary>Bone angles and the hips' offset from rest for one key.</summary>
    private sealed class Pose
    {
        public readonly Vector3[] Angles = new Vector3[HumanoidRig.BoneNames.Count];
        public Vector3 Offset;

        public Pose Set(string bone, float x, float y = 0f, float z = 0f)
        {
            Angles[IndexOf(bone)] = new Vector3(x, y, z);
            return this;
        }

        public Pose Move(float x, float y, float z)
        {
            Offset = new Vector3(x, y, z);
            return this;
        }

        /// <summary>Displaces the hips horizontally, keeping the height the legs gave them.</summary>
        public Pose Shift(float x, float z)
        {
            Offset = new Vector3(x, Offset.Y, z);
            return this;
        }

        public Pose Copy()
        {
            var copy = new Pose { Offset = Offset };
            Array.Copy(Angles, copy.Angles, Angles.Length);
            return copy;
        }

        /// <summary>
        /// Both legs by thigh pitch and the shin's pitch from the vertical (feet kept flat), with the
        /// hips lowered so that the longer leg reaches the floor. Negative thigh pitch is forward.
        /// </summary>
        public Pose Legs(float thighL, float shinL, float thighR, float shinR, float spread)
        {
            Leg(HumanoidRig.UpperLegL, HumanoidRig.LowerLegL, HumanoidRig.FootL, thighL, shinL, -spread);
            Leg(HumanoidRig.UpperLegR, HumanoidRig.LowerLegR, HumanoidRig.FootR, thighR, shinR, spread);
            var reach = MathF.Max(Reach(thighL, shinL, spread), Reach(thighR, shinR, spread));
            Offset = new Vector3(Offset.X, reach - HumanoidRig.UpperLegLength - HumanoidRig.LowerLegLength, Offset.Z);
            return this;
        }

        private void Leg(string upper, string lower, string foot, float thigh, float shin, float spread)
        {
            Set(upper, thigh, 0, spread);
            Set(lower, shin - thigh);
            Set(foot, -shin, 0, -spread);
        }

        private static float Reach(float thigh, float shin, float spread) =>
            (HumanoidRig.UpperLegLength * MathF.Cos(thigh * Mathf.Deg2Rad) + HumanoidRig.LowerLegLength * MathF.Cos(shin * Mathf.Deg2Rad))
            * MathF.Cos(spread * Mathf.Deg2Rad);

        private static int IndexOf(string bone)
        {
            var names = HumanoidRig.BoneNames;
            for (var i = 0; i < names.Count; i++)
                if (names[i] == bone)
                    return i;
            throw new ArgumentException("The humanoid has no bone " + bone, nameof(bone));
        }
    }
}
