using System.Numerics;
using Dodgeball.Engine.Physics;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Spawners;
using Dodgeball.Match.Tutorial;
using static Dodgeball.App.Bot.ArenaReader;
using MatchWorld = Dodgeball.Match.World.World;

namespace Dodgeball.App.Bot;

/// <summary>
/// The autoplayer's head: what it wants the stick to do and when it lifts the thumb to throw. It
/// looks at the court as a player would, every reaction time: it turns to face a ball coming at it
/// (a catch with empty hands, a block with a ball), faces an opponent that aims at it, fetches the
/// nearest ball it can reach first, and with a ball walks to a spot with a clear line to the
/// opponent it picked, turns to it and lets go once the preview shows a curve to an opponent that
/// would not catch it. It reacts late, wobbles on the stick and now and then misses a ball coming,
/// so a court full of opponents beats it.
/// </summary>
internal sealed class MatchPlayer
{
    // The one lesson check the stick cannot meet by aiming at the opponent's position: the two must face each other.
    private const float LessonPush = 0.3f;
    private const float AimPush = 0.4f;
    private const float CloseAimPush = 0.22f;
    private const float ThrowRange = 6.5f;
    private const float SpotRadius = 4.5f;
    private const int SpotDirections = 12;
    private const float ThreatHorizon = 1.3f;
    private const float MissedBallChance = 0.1f;

    private readonly Random _random;
    private readonly ArenaReader _arena = new();

    private float _think;
    private float _carrySeconds;
    private float _aimedFor;
    private float _fireDelay;
    private float _minCharge;
    private float _patience;
    private bool _threatened;
    private Ball? _seenBall;
    private Ball? _unseenBall;
    private CharacterEntity? _quarry;
    private Vector3 _spot;
    private bool _hasSpot;
    private float _spotAge;
    private Vector2 _wobble;
    private int _busy;

    public MatchPlayer(Random random)
    {
        _random = random;
        Reset();
    }

    /// <summary>The stick push wanted now (stick up is the court's +Z, right is +X), length 0 to 1.</summary>
    public Vector2 Push { get; private set; }

    /// <summary>The thumb should be on the stick.</summary>
    public bool WantsStick { get; private set; }

    /// <summary>Lift the thumb this frame: a throw.</summary>
    public bool Release { get; private set; }

    /// <summary>A new level: nothing is remembered of the last one.</summary>
    public void Reset()
    {
        _think = 0f;
        _carrySeconds = 0f;
        _aimedFor = 0f;
        _threatened = false;
        _seenBall = null;
        _unseenBall = null;
        _quarry = null;
        _hasSpot = false;
        _wobble = Vector2.Zero;
        NewThrowHabits();
        Push = Vector2.Zero;
        WantsStick = false;
        Release = false;
    }

    public void Frame(float dt, GameManager game, MatchWorld world, Character player, CharacterEntity self)
    {
        Release = false;
        if (self.CarryBall)
            _carrySeconds += dt;
        else
            _carrySeconds = 0f;
        _spotAge += dt;

        var lesson = world.Level != null ? world.Level.GetComponent<TutoManager>() : null;
        if (lesson != null && lesson.Started && game.TutoRunning)
        {
            Lesson(dt, lesson, world, self);
            return;
        }

        _think -= dt;
        if (_think <= 0f)
        {
            // More opponents, more to look at: a person takes longer to choose (and misses more, below).
            _busy = Math.Max(0, LiveOpponents(world, self) - 1);
            _think = Between(0.2f, 0.34f) + 0.04f * _busy;
            var wobble = 0.22f;
            _wobble = new Vector2(Between(-wobble, wobble), Between(-wobble, wobble));
            Decide(world, self);
        }
        CheckThrow(dt, self, patient: true);
    }

    // The lesson: face the opponent as it asks, stand for its ball, then aim back at it and let go.
    private void Lesson(float dt, TutoManager lesson, MatchWorld world, CharacterEntity self)
    {
        var opponent = lesson.EnemyController != null ? lesson.EnemyController.Entity : null;
        if (opponent == null)
        {
            WantsStick = false;
            return;
        }
        var me = self.Transform.Position;
        WantsStick = true;
        if (lesson.Step < 2)
        {
            // Facing each other: the opponent's facing, reversed, is where to look.
            Push = StickOf(-opponent.Direction) * LessonPush;
            return;
        }
        if (self.CarryBall)
        {
            Push = StickOf(opponent.Transform.Position - me) * LessonPush;
            CheckThrow(dt, self, patient: false);
            return;
        }
        // The lesson's ball missed and lies somewhere: fetch it; otherwise wait for it to land.
        if (NearestLooseBall(world, me, out var lying))
        {
            Push = _arena.WayTo(world, me, lying);
            return;
        }
        WantsStick = false;
    }

    private void Decide(MatchWorld world, CharacterEntity self)
    {
        var me = self.Transform.Position;
        WantsStick = true;
        var ball = IncomingBall(world, self, me, out var seconds);
        _threatened = ball != null && seconds < 0.8f;
        if (ball != null)
        {
            // Face the ball: with empty hands it is caught, with a ball it is blocked.
            Push = StickOf(ball.Transform.Position - me) * CloseAimPush;
            return;
        }
        var aimer = NearestAimer(world, self, me);
        if (self.CarryBall)
            Attack(world, self, me, aimer);
        else
            Fetch(world, self, me, aimer);
    }

    private void Attack(MatchWorld world, CharacterEntity self, Vector3 me, CharacterEntity? aimer)
    {
        var quarry = ChooseQuarry(world, self, me);
        if (quarry != _quarry)
            _hasSpot = false;
        _quarry = quarry;
        if (aimer != null && Flat(aimer.Transform.Position - me).Length() < 6f
            && (quarry == null || !Hittable(quarry, me, self.ShootSpeed, 0f)))
        {
            // An opponent about to throw: look at it and block what comes.
            Push = StickOf(aimer.Transform.Position - me) * CloseAimPush;
            return;
        }
        if (quarry == null)
        {
            Push = Vector2.Zero;
            return;
        }
        var at = quarry.Transform.Position;
        var distance = Flat(at - me).Length();
        if (distance <= ThrowRange && ClearLine(me, at))
        {
            _hasSpot = false;
            Push = StickOf(at - me) * (distance > 3f ? AimPush : CloseAimPush) + _wobble * 0.5f;
            return;
        }
        if (!_hasSpot || _spotAge > 0.6f)
        {
            _hasSpot = BestSpot(world, me, quarry, out _spot);
            _spotAge = 0f;
        }
        var goal = _hasSpot ? _spot : at;
        Push = _arena.WayTo(world, me, goal) + _wobble;
    }

    private void Fetch(MatchWorld world, CharacterEntity self, Vector3 me, CharacterEntity? aimer)
    {
        var found = BestPickup(world, self, me, out var pickup, out var pickupDistance);
        if (aimer != null && Flat(aimer.Transform.Position - me).Length() < 7f && (!found || pickupDistance > 2f))
        {
            // Its ball will come: standing square to it turns the throw into a catch.
            Push = StickOf(aimer.Transform.Position - me) * CloseAimPush;
            return;
        }
        if (!found && !NearestSpawner(world, me, out pickup))
        {
            Push = Vector2.Zero;
            return;
        }
        Push = _arena.WayTo(world, me, pickup) + _wobble;
    }

    // Lifts the thumb once the preview shows a curve to an opponent that would not catch it, after a
    // moment to see it; a ball held too long goes at whoever is in the sights.
    private void CheckThrow(float dt, CharacterEntity self, bool patient)
    {
        var ball = self.Balle;
        var target = self.Target as CharacterEntity;
        // In the lesson the player stands while it aims; in a level an aim is taken on the run.
        var aimed = ball != null && (self.CurrentState == PlayerState.Running || !patient) && target != null && !target.IsDead()
            && ball.HasValidTrajectory && !_threatened;
        if (aimed && patient)
        {
            var me = self.Transform.Position;
            aimed = (ball!.ChargeAmnount >= _minCharge || _carrySeconds > 3f)
                && (Hittable(target!, me, self.ShootSpeed, 0f) || _carrySeconds > _patience);
        }
        if (!aimed)
        {
            _aimedFor = 0f;
            return;
        }
        _aimedFor += dt;
        if (_aimedFor < _fireDelay)
            return;
        Release = true;
        _aimedFor = 0f;
        NewThrowHabits();
    }

    private void NewThrowHabits()
    {
        _fireDelay = Between(0.05f, 0.2f);
        _minCharge = Between(0.15f, 0.8f);
        _patience = Between(4f, 9f);
    }

    /// <summary>The ball that will touch the body first, unless the player did not see it coming.</summary>
    private Ball? IncomingBall(MatchWorld world, CharacterEntity self, Vector3 me, out float seconds)
    {
        Ball? first = null;
        seconds = float.MaxValue;
        var balls = world.Balls;
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (ball.IsDestroyed || ball.Grounded || !ball.IsLoose || ball.Holder == self)
                continue;
            var body = ball.GetComponent<Rigidbody>();
            var velocity = body != null && !body.IsKinematic ? body.Velocity : Vector3.Zero;
            if (!ball.Travelling && Flat(velocity).LengthSquared() < 4f)
                continue;
            Approach(ball, me, velocity, out var miss, out var when);
            if (miss > TouchDistance + 0.3f || when > ThreatHorizon || when >= seconds)
                continue;
            if (ball != _seenBall && ball != _unseenBall)
            {
                // The first look at it decides whether the player saw it at all.
                var missed = MissedBallChance + 0.07f * _busy + (self.CarryBall ? 0.1f : 0f);
                if (_random.NextDouble() < missed)
                    _unseenBall = ball;
                else
                    _seenBall = ball;
            }
            if (ball == _unseenBall)
                continue;
            first = ball;
            seconds = when;
        }
        return first;
    }

    /// <summary>The nearest opponent holding a ball with the player in its sights.</summary>
    private static CharacterEntity? NearestAimer(MatchWorld world, CharacterEntity self, Vector3 me)
    {
        CharacterEntity? best = null;
        var bestDistance = float.MaxValue;
        var characters = world.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            var e = Opponent(characters[i], self);
            if (e == null || !e.CarryBall || e.Target != self)
                continue;
            var d = Flat(e.Transform.Position - me).Length();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    /// <summary>The opponent to go for: the nearest, better one that would not catch the ball, worse one that aims back.</summary>
    private static CharacterEntity? ChooseQuarry(MatchWorld world, CharacterEntity self, Vector3 me)
    {
        CharacterEntity? best = null;
        var bestScore = float.MaxValue;
        var characters = world.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            var e = Opponent(characters[i], self);
            if (e == null)
                continue;
            var score = Flat(e.Transform.Position - me).Length();
            if (!Hittable(e, me, self.ShootSpeed, 5f))
                score += 4f;
            if (e.CarryBall && e.Target == self)
                score += 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    // A spot at throwing range of the quarry with a clear line to it, near the player, away from its
    // face and from the other opponents.
    private bool BestSpot(MatchWorld world, Vector3 me, CharacterEntity quarry, out Vector3 spot)
    {
        var at = quarry.Transform.Position;
        var look = quarry.ViewDirection;
        var found = false;
        var bestScore = float.MaxValue;
        spot = default;
        for (var k = 0; k < SpotDirections; k++)
        {
            var angle = k * (2f * MathF.PI / SpotDirections);
            var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var candidate = at + dir * SpotRadius;
            if (!Walkable(world, candidate) || !ClearLine(candidate, at))
                continue;
            var score = Flat(candidate - me).Length() * (ClearLine(me, candidate) ? 1f : 1.4f)
                + 2f * Vector3.Dot(look.LengthSquared() > 1e-6f ? Vector3.Normalize(look) : Vector3.Zero, dir)
                + 3f * Crowding(world, quarry, candidate);
            if (score < bestScore)
            {
                bestScore = score;
                spot = candidate;
                found = true;
            }
        }
        return found;
    }

    // How many other opponents stand close to a spot.
    private static int Crowding(MatchWorld world, CharacterEntity except, Vector3 spot)
    {
        var count = 0;
        var characters = world.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            var e = characters[i].Entity;
            if (e != null && e != except && !e.IsDead() && Flat(e.Transform.Position - spot).Length() < 3f)
                count++;
        }
        return count;
    }

    /// <summary>The ball to fetch: a spawner's or one lying loose, the nearest by the way round, unless an opponent gets there first.</summary>
    private bool BestPickup(MatchWorld world, CharacterEntity self, Vector3 me, out Vector3 pickup, out float distance)
    {
        var found = false;
        var bestScore = float.MaxValue;
        pickup = default;
        distance = 0f;
        var spawners = world.BallSpawners;
        for (var i = 0; i < spawners.Count; i++)
        {
            var s = spawners[i];
            if (!s.IsDestroyed && s.Hasball)
                ConsiderPickup(world, self, me, s.Transform.Position, ref found, ref bestScore, ref pickup, ref distance);
        }
        var balls = world.Balls;
        for (var i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (!b.IsDestroyed && b.Grounded && b.IsLoose && Walkable(world, b.Transform.Position))
                ConsiderPickup(world, self, me, b.Transform.Position, ref found, ref bestScore, ref pickup, ref distance);
        }
        return found;
    }

    private void ConsiderPickup(MatchWorld world, CharacterEntity self, Vector3 me, Vector3 place,
        ref bool found, ref float bestScore, ref Vector3 pickup, ref float distance)
    {
        var mine = _arena.WayLength(world, me, place);
        var score = mine;
        var characters = world.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            var e = Opponent(characters[i], self);
            if (e != null && !e.CarryBall && Flat(e.Transform.Position - place).Length() + 1f < mine)
            {
                // It is there first.
                score += 6f;
                break;
            }
        }
        if (score >= bestScore)
            return;
        bestScore = score;
        pickup = place;
        distance = mine;
        found = true;
    }

    // With no ball anywhere, wait on the nearest pad for its next one.
    private static bool NearestSpawner(MatchWorld world, Vector3 me, out Vector3 place)
    {
        var found = false;
        var best = float.MaxValue;
        place = default;
        var spawners = world.BallSpawners;
        for (var i = 0; i < spawners.Count; i++)
        {
            var s = spawners[i];
            if (s.IsDestroyed)
                continue;
            var d = Flat(s.Transform.Position - me).LengthSquared();
            if (d < best)
            {
                best = d;
                place = s.Transform.Position;
                found = true;
            }
        }
        return found;
    }

    private static bool NearestLooseBall(MatchWorld world, Vector3 me, out Vector3 place)
    {
        var found = false;
        var best = float.MaxValue;
        place = default;
        var balls = world.Balls;
        for (var i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (b.IsDestroyed || !b.Grounded || !b.IsLoose)
                continue;
            var d = Flat(b.Transform.Position - me).LengthSquared();
            if (d < best)
            {
                best = d;
                place = b.Transform.Position;
                found = true;
            }
        }
        return found;
    }

    private static int LiveOpponents(MatchWorld world, CharacterEntity self)
    {
        var count = 0;
        var characters = world.Characters;
        for (var i = 0; i < characters.Count; i++)
            if (Opponent(characters[i], self) != null)
                count++;
        return count;
    }

    private static CharacterEntity? Opponent(EntityController controller, CharacterEntity self)
    {
        var e = controller.Entity;
        return e == null || e == self || controller.IsDestroyed || e.IsDead() ? null : e;
    }

    private static Vector2 StickOf(Vector3 world)
    {
        var v = new Vector2(world.X, world.Z);
        return v.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(v);
    }

    private float Between(float min, float max) => min + (max - min) * (float)_random.NextDouble();
}
