/*
 * Checks that enemy tuning comes from the template's data file and can be changed while a level
 * runs. A raised TweakableChange carries an id and a value; the tests compare the fields of
 * enemies and player before and after it. Fields are read by name through reflection, so one
 * theory can cover those of the controller and those of its body. The event's listeners are
 * static, which is why a destroyed enemy must take itself off the list.
 */
using System.Numerics;
using System.Text.Json;
using Dodgeball.Content.Enemies;
using Dodgeball.Engine.Core;
using Dodgeball.Match.Enemies;
using Dodgeball.Toolbox.Events;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Game.Tests.Match.Enemies;

public sealed class EnemyTuningTests : IDisposable
{
    private readonly EnemyArena _arena = new();

    public EnemyTuningTests() => _arena.Floor((-8f, -10f, 8f, 10f));

    public void Dispose() => _arena.Dispose();

    /// <summary>
    /// Each row ties an id to the name of the public field it must change, so renaming a field on
    /// the enemy or its body means changing its row too.
    /// </summary>
    [Theory]
    [InlineData(100, "Speed")]
    [InlineData(101, "MinSpeedMultiplier")]
    [InlineData(102, "DirectionLerp")]
    [InlineData(103, "ChargeTime")]
    [InlineData(104, "ViewDistance")]
    [InlineData(105, "ViewAngle")]
    [InlineData(106, "ShootSpeed")]
    [InlineData(107, "PreviewDistance")]
    [InlineData(108, "CatchAngle")]
    [InlineData(1000, "ExplorationDistance")]
    [InlineData(1001, "AvoidanceDistance")]
    [InlineData(1004, "AimTiming")]
    [InlineData(1005, "ChaseTime")]
    public void A_tweak_changes_every_enemy_and_not_the_player_and_the_match_manager_reads_it_back(int id, string field)
    {
        var first = _arena.AddEnemy(new Vector3(-2f, 0f, 3f), 180f);
        var second = _arena.AddEnemy(new Vector3(2f, 0f, 3f), 180f);
        var player = _arena.Start(new Vector3(0f, 0f, -6f));
        // Null when the player's body has no such float field, as may be the case for those of the
        // enemy controller; the comparison at the end is then skipped.
        var playerBefore = Read(player.Entity!, field);

        GameEvent<TweakableChange>.Raise(new TweakableChange(id, 0.4321f));

        Assert.Equal(0.4321f, ReadEnemy(first, field));
        Assert.Equal(0.4321f, ReadEnemy(second, field));
        Assert.Equal(0.4321f, _arena.Rig.Game.GetTweakableAIValue(id));
        if (playerBefore != null)
            Assert.Equal(playerBefore, Read(player.Entity!, field));
    }

    /// <summary>
    /// 1002 falls in a gap between the enemy ids listed above, so a handler that took a whole range
    /// of numbers would be caught. Three fields, two of the body and one of the controller, serve
    /// as samples.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(1002)]
    public void Ids_the_enemies_do_not_own_change_nothing_of_theirs(int id)
    {
        var enemy = _arena.AddEnemy(new Vector3(0f, 0f, 3f), 180f);
        _arena.Start(new Vector3(0f, 0f, -6f));
        var speed = enemy.Entity!.Speed;
        var catchAngle = enemy.Entity.CatchAngle;
        var aim = enemy.AimTiming;

        GameEvent<TweakableChange>.Raise(new TweakableChange(id, 0.4321f));

        Assert.Equal(speed, enemy.Entity.Speed);
        Assert.Equal(catchAngle, enemy.Entity.CatchAngle);
        Assert.Equal(aim, enemy.AimTiming);
    }

    [Fact]
    public void A_destroyed_enemy_stops_listening_to_tweaks()
    {
        var enemy = _arena.AddEnemy(new Vector3(0f, 0f, 3f), 180f);
        _arena.Start(new Vector3(0f, 0f, -6f));
        // Counted once the level has started, when the enemy is already listening; other listeners
        // may exist, so only the difference of one is checked.
        var listeners = GameEvent<TweakableChange>.ListenerCount;

        GameObject.Destroy(enemy.GameObject);
        _arena.Step();

        Assert.Equal(listeners - 1, GameEvent<TweakableChange>.ListenerCount);
    }

    [Fact]
    public void The_template_takes_its_tuning_from_its_data_file_and_each_enemy_shows_one_hair_model()
    {
        // The expected numbers are read from the data file itself, so retuning the enemy there
        // does not break this test.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_arena.Rig.Content, "templates", EnemyTemplates.EnemyDataFile)));
        var fields = doc.RootElement.GetProperty("fields");
        var enemies = new List<EnemyCharacter>();
        // Twelve enemies at x = -6 to 5, all on the floor, to give both hair models a chance to
        // turn up.
        for (var i = 0; i < 12; i++)
            enemies.Add(_arena.AddEnemy(new Vector3(-6f + i, 0f, 5f), 180f));
        _arena.Start(new Vector3(0f, 0f, -6f));

        var boys = 0;
        foreach (var enemy in enemies)
        {
            Assert.Equal(fields.GetProperty("EnemyCharacter.AimTiming").GetSingle(), enemy.AimTiming);
            Assert.Equal(fields.GetProperty("CharacterEntity.ViewAngle").GetSingle(), enemy.Entity!.ViewAngle);
            Assert.Equal(fields.GetProperty("EnemyCharacter.Life").GetInt32(), enemy.Life);
            Assert.NotEqual(enemy.BoyHairs!.ActiveSelf, enemy.GirlHairs!.ActiveSelf);
            if (enemy.BoyHairs.ActiveSelf)
                boys++;
        }
        // Both kinds must occur: 1 to 11 boys out of 12. If each pick were an even draw, all
        // twelve would match about once in 2048 runs.
        Assert.InRange(boys, 1, enemies.Count - 1);
    }

    /// <summary>
    /// Tries the controller first, then its body, and throws when neither has the field, so that a
    /// mistyped name fails the test loudly.
    /// </summary>
    private static float ReadEnemy(EnemyCharacter enemy, string field) =>
        Read(enemy, field) ?? Read(enemy.Entity!, field) ?? throw new ArgumentException(field);

    /// <summary>
    /// GetField without flags finds public fields only. A property, a missing name or a field of
    /// another type gives null; an int such as Life would too.
    /// </summary>
    private static float? Read(object owner, string field) =>
        owner.GetType().GetField(field)?.GetValue(owner) is float value ? value : null;
}
