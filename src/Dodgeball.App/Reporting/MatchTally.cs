using Dodgeball.Frame.Core;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Toolbox.Events;
using Dodgeball.Match.Manager;

namespace Dodgeball.App.Reporting;

/// <summary>
/// Counts what the matches of a run did, frame by frame: levels won and lost from the end screen (it
/// rises once per level end; a won level freezes the world while a lost one lets it run), and the
/// hearts lost by the opponents and by the player, the catches on each side, and the opponents'
/// throws at the player that came too early or from too close.
/// </summary>
public sealed class MatchTally : IDisposable
{
    // More opponents than a level ever holds, the fallen ones of the last level included.
    private const int Slots = 32;

    private readonly CharacterEntity?[] _opponents = new CharacterEntity?[Slots];
    private readonly int[] _lives = new int[Slots];
    private CharacterEntity? _player;
    private int _playerLife;
    private bool _endShown;
    private Level? _level;
    private float _levelSeconds;

    /// <summary>Each level ended, in order: its build scene, won or lost, and how long it was played.</summary>
    public List<LevelResult> Levels { get; } = new();

    public int LevelsWon { get; private set; }
    public int LevelsLost { get; private set; }

    /// <summary>Hearts the opponents lost: every ball that struck one.</summary>
    public int EnemiesHit { get; private set; }

    /// <summary>Hearts the player lost.</summary>
    public int PlayerHitsTaken { get; private set; }

    /// <summary>Flying balls the player caught.</summary>
    public int Catches { get; private set; }

    /// <summary>Flying balls the opponents caught.</summary>
    public int EnemyCatches { get; private set; }

    /// <summary>Opponents' throws at the player in their level's opening time.</summary>
    public int EnemyOpeningThrows { get; private set; }

    /// <summary>Opponents' throws at the player from closer than their least throwing distance.</summary>
    public int EnemyCloseThrows { get; private set; }

    private readonly Action<BallCaught> _onCaught;
    private readonly Action<BallThrown> _onThrown;

    public MatchTally()
    {
        _onCaught = OnCaught;
        _onThrown = OnThrown;
        GameEvent<BallCaught>.AddListener(_onCaught);
        GameEvent<BallThrown>.AddListener(_onThrown);
    }

    public void Dispose()
    {
        GameEvent<BallCaught>.RemoveListener(_onCaught);
        GameEvent<BallThrown>.RemoveListener(_onThrown);
    }

    private void OnCaught(BallCaught e)
    {
        if (e.Catcher == null)
            return;
        if (e.Catcher.IsPlayer)
            Catches++;
        else
            EnemyCatches++;
    }

    private void OnThrown(BallThrown e)
    {
        if (e.Thrower?.Controller is not EnemyCharacter enemy || e.Target is not CharacterEntity { IsPlayer: true })
            return;
        if (enemy.PlaySeconds < enemy.OpeningTime)
            EnemyOpeningThrows++;
        if (e.Distance < enemy.MinThrowDistance)
            EnemyCloseThrows++;
    }

    public void AfterFrame()
    {
        var shown = CoreGameManager.Instance?.UIManager?.IsShowingDeathScreen ?? false;
        var game = GameManager.Instance;
        if (shown && !_endShown)
        {
            var won = game?.world is { WaitForLoad: true };
            if (won)
                LevelsWon++;
            else
                LevelsLost++;
            var scene = game?.world?.Level?.GameObject.Scene;
            Levels.Add(new LevelResult(scene?.BuildIndex ?? -1, won, _levelSeconds));
        }
        _endShown = shown;
        if (game == null)
            return;
        CountTime(game);
        CountPlayer(game.character?.Entity);
        CountOpponents(game);
    }

    // Time in the level counts from its load to its end screen, the start screen included.
    private void CountTime(GameManager game)
    {
        var level = game.world?.Level;
        if (level != _level)
        {
            _level = level;
            _levelSeconds = 0f;
        }
        if (!_endShown)
            _levelSeconds += Engine.Timing.Time.UnscaledDeltaTime;
    }

    private void CountPlayer(CharacterEntity? body)
    {
        if (body == null || body.IsDestroyed)
            return;
        if (body != _player)
        {
            _player = body;
            _playerLife = body.CurrentLife;
            return;
        }
        PlayerHitsTaken += Lost(ref _playerLife, body.CurrentLife);
    }

    private void CountOpponents(GameManager game)
    {
        var world = game.world;
        if (world != null)
        {
            var characters = world.Characters;
            for (var i = 0; i < characters.Count; i++)
            {
                var e = characters[i].Entity;
                if (e != null && e != _player)
                    Track(e);
            }
        }
        // A fallen opponent leaves the world's list at once; its last heart is read here until it goes.
        for (var i = 0; i < Slots; i++)
        {
            var e = _opponents[i];
            if (e == null)
                continue;
            if (e.IsDestroyed)
            {
                _opponents[i] = null;
                continue;
            }
            EnemiesHit += Lost(ref _lives[i], e.CurrentLife);
        }
    }

    private void Track(CharacterEntity e)
    {
        var free = -1;
        for (var i = 0; i < Slots; i++)
        {
            if (_opponents[i] == e)
                return;
            if (free < 0 && _opponents[i] == null)
                free = i;
        }
        if (free < 0)
            return;
        _opponents[free] = e;
        _lives[free] = e.CurrentLife;
    }

    private static int Lost(ref int last, int now)
    {
        var lost = now < last ? last - now : 0;
        last = now;
        return lost;
    }
}
