using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Arena;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Spawners;
using Dodgeball.Match.Tutorial;
using Dodgeball.Presentation.ParticlePools;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Match.World;

/// <summary>
/// The arena registry: picks and loads the level scene, registers its spawners, enemies and balls,
/// updates the enemies, answers the characters' questions about the arena, keeps the grounded balls
/// within a limit, and turns deaths into the end of the level.
/// </summary>
public sealed class World : Component
{
    public const string LevelNotFound = "LevelManager not found !";

    /// <summary>The build scene of the first-play level; the levels follow it.</summary>
    public const int FirstPlayScene = 1;

    public Character? PlayerTemplate;
    public int ForceLevel;
    public bool RandomLevel;
    public bool IsGame = true;
    public Level? Level;
    public int BallNumber = 6;
    public ParticleManager? ParticleManager;
    public GameObject? PreviousPlayerBody;

    [NonSerialized] private CoreGameManager? _gameCore;
    [NonSerialized] private GameManager? _gameCustom;
    [NonSerialized] private readonly List<BallSpawner> _ballSpawners = new();
    [NonSerialized] private readonly List<EntityController> _characters = new();
    [NonSerialized] private readonly List<Ball> _balls = new();
    [NonSerialized] private readonly List<(Ball Ball, Ball Template)> _reserve = new();
    [NonSerialized] private readonly List<ITargetable> _targets = new();
    [NonSerialized] private readonly List<Level> _levelLookup = new();
    [NonSerialized] private NavMeshPath _candidatePath = new();
    [NonSerialized] private NavMeshPath _bestPath = new();
    private bool _waitForLoad;
    private int _currentLevel;
    private int _skipsInARow;
    private bool _firstPlayLoaded;
    private bool _levelEnded;
    private bool _levelWon;

    /// <summary>The random source of level draws: the game's shared one, seeded from the run's options, so a seeded run draws the same levels.</summary>
    [NonSerialized] public Random SharedRandom = Toolbox.Tools.SharedRandom.Generator;

    /// <summary>The navigation mesh of the loaded level, built when the level scene is composed.</summary>
    [NonSerialized] public NavMesh? NavMesh;

    public bool WaitForLoad => _waitForLoad;

    public int CurrentLevel => _currentLevel;

    public IReadOnlyList<EntityController> Characters => _characters;

    public IReadOnlyList<BallSpawner> BallSpawners => _ballSpawners;

    public IReadOnlyList<Ball> Balls => _balls;

    public void Init(GameManager game)
    {
        _gameCustom = game;
        _gameCore = game.GameCore;
        ParticleManager?.Init();
    }

    public void Reset()
    {
        _waitForLoad = true;
        // A lost level is replayed, a won one is not, whoever is left standing; a level left before
        // its end is replayed while an enemy stands (read before the enemies are let go). The
        // first-play level is never replayed as a level: its lesson opponent stays listed, and
        // replaying would reuse an index that the first-play scene never set.
        var hasLevel = Level is { IsDestroyed: false };
        var replay = hasLevel && !_firstPlayLoaded && (_levelEnded ? !_levelWon : !Level!.IsDone());
        _levelEnded = false;
        _levelWon = false;
        // A lesson cut short by a reset must not make the next level's first death a win.
        if (_gameCustom != null)
            _gameCustom.TutoRunning = false;
        for (var i = 0; i < _ballSpawners.Count; i++)
            if (!_ballSpawners[i].IsDestroyed)
                _ballSpawners[i].Reset();
        _ballSpawners.Clear();
        for (var i = 0; i < _characters.Count; i++)
            _characters[i].Entity?.SwitchState(PlayerState.ActiveIdle);
        _characters.Clear();
        for (var i = 0; i < _balls.Count; i++)
            if (!_balls[i].IsDestroyed)
                GameObject.Destroy(_balls[i].GameObject);
        _balls.Clear();
        // The reserve lies under the level and goes with it.
        _reserve.Clear();
        if (PreviousPlayerBody is { IsDestroyed: false })
            GameObject.Destroy(PreviousPlayerBody);
        PreviousPlayerBody = null;

        if (hasLevel)
        {
            GameObject.Destroy(Level!.GameObject);
            if (SceneManager.SceneCount > 1)
                SceneManager.UnloadSceneAsync(SceneManager.GetSceneAt(1));
        }
        Level = null;
        NavMesh = null;
        LoadLevel(replay);
    }

    /// <summary>The saved level whose play loads build scene <paramref name="buildIndex"/> (the tutorial is 1, its level 0).</summary>
    public static int SavedLevelOfScene(int buildIndex) => buildIndex - 1;

    /// <summary>When set before the first level loads, the saved level starts at this value (a level maker's shortcut).</summary>
    [NonSerialized] public int? StartLevel;

    public void LoadLevel(bool replay)
    {
        if (StartLevel is { } start)
        {
            StartLevel = null;
            replay = false;
            InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, start);
            // The new game already took the level it plays before this one was chosen: the labels and
            // the header must show the level that loads.
            InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level).SetValueCurrentForced(start);
            if (_gameCore?.UIManager?.CanvasManager is { } canvas)
                canvas.Level = start;
        }
        var persistent = (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level);
        var nbMax = _gameCustom?.GetNbMaxLevel() ?? SceneManager.SceneCountInBuildSettings - 2;
        // The level counts the levels won, the first-play level included: none won yet plays it, one
        // won plays the first level scene.
        if (persistent <= 0 && IsGame)
        {
            LoadLevelScene(FirstPlayScene);
            return;
        }
        _waitForLoad = true;
        var previous = _currentLevel;
        var useRandom = RandomLevel && !IsGame;
        var index = replay ? previous : persistent - 1;
        if (ForceLevel >= 1 && !useRandom)
            index = ForceLevel - 2;
        else if (useRandom || index >= nbMax)
            index = nbMax > 0 ? SharedRandom.Next(nbMax) : 0;
        _currentLevel = index;
        if (useRandom && index == previous && nbMax > 0)
        {
            var step = SharedRandom.NextDouble() > 0.5 ? 1 : -1;
            index = (previous + step) % nbMax;
            if (index < 0)
                index = nbMax - 1;
            _currentLevel = index;
        }
        LoadLevelScene(index + 2);
    }

    public void LoadLevelScene(int index)
    {
        _waitForLoad = true;
        _firstPlayLoaded = index == FirstPlayScene;
        var load = SceneManager.LoadSceneAsync(index, LoadSceneMode.Additive);
        load.AllowSceneActivation = true;
        load.Completed += OnLoadLevelComplete;
    }

    public void OnLoadLevelComplete(SceneLoadOperation load)
    {
        if (IsDestroyed)
            return;
        Level = load.Error == null ? FindLevel(load.LoadedScene) : null;
        // Each skip moves the level on, so trying every scene of the build list once is enough.
        if (Level == null && _gameCustom != null && _skipsInARow < SceneManager.SceneCountInBuildSettings)
        {
            SkipUnplayableLevel(load);
            return;
        }
        _skipsInARow = 0;
        if (Level != null && _gameCustom != null)
        {
            Level.Init(_gameCustom);
            var tuto = Level.GetComponent<TutoManager>();
            tuto?.Init(_gameCustom, _gameCustom.character);
        }
        else
        {
            // A file that failed to load has already been named with its fault by the scene system.
            Log.Error(LevelNotFound);
        }
        _waitForLoad = false;
        _gameCore?.UIManager?.CanvasManager?.ShowTuto(true, 0);
        _gameCustom?.uiManager?.InitHelpArrows(_characters);
    }

    /// <summary>
    /// A level scene that failed to load (its fault is already logged) or has no level in it: the
    /// saved level moves past it and the next one loads, so a broken file never blocks the game.
    /// </summary>
    private void SkipUnplayableLevel(SceneLoadOperation load)
    {
        _skipsInARow++;
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, SkippedLevelFormat, load.SceneName));
        if (load.LoadedScene != null)
            SceneManager.UnloadSceneAsync(load.LoadedScene);
        // Past the broken scene, and never back: levels drawn at random past the last one map to no order.
        var saved = (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level);
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, Math.Max(saved + 1, SavedLevelOfScene(load.BuildIndex) + 1));
        var saves = _gameCore?.SaveManager;
        if (saves != null)
        {
            saves.SaveInfoGamestat(InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level));
            saves.ForceSave();
        }
        _gameCore?.UIManager?.CanvasManager?.ShowNotice(load.SceneName + " could not be loaded: skipped");
        LoadLevel(false);
    }

    public const string SkippedLevelFormat = "[World] {0} cannot be played; the next level is loaded instead";

    private Level? FindLevel(Scene? loaded)
    {
        _levelLookup.Clear();
        GameObject.FindObjectsOfType(_levelLookup);
        for (var i = 0; i < _levelLookup.Count; i++)
            if (loaded == null || _levelLookup[i].GameObject.Scene == loaded)
                return _levelLookup[i];
        return null;
    }

    public void InitLevel()
    {
        if (Level == null || _gameCustom == null)
            return;
        NavMesh = Level.GetComponent<ArenaNavigation>()?.Build() ?? Engine.Navigation.NavMesh.Active;
        _ballSpawners.Clear();
        Level.GetComponentsInChildren(_ballSpawners, includeInactive: true);
        _characters.Clear();
        Level.GetComponentsInChildren(_characters, includeInactive: true);
        for (var i = 0; i < _ballSpawners.Count; i++)
            _ballSpawners[i].Init(_gameCustom, BallsInPlayAtMost);
        for (var i = 0; i < _characters.Count; i++)
            _characters[i].Init(_gameCustom);
        if (PlayerTemplate != null && Level.PlayerSpawn != null)
        {
            _gameCustom.RecreatePlayer(PlayerTemplate, Level.PlayerSpawn);
            Level.PlayerSpawn.GameObject.SetActive(false);
        }
        MakeReserveBalls();
    }

    // Made last, so that everything the level made before them is made as it always was.
    private void MakeReserveBalls()
    {
        _reserve.Clear();
        var made = 0;
        BallSpawner? pad = null;
        for (var i = 0; i < _ballSpawners.Count; i++)
        {
            made += 1 + _ballSpawners[i].SparesAtStart;
            if (pad == null && _ballSpawners[i].BallTemplate != null)
                pad = _ballSpawners[i];
        }
        if (pad == null || Level == null || _gameCustom == null)
            return;
        var at = Level.Transform.Position + BallSpawner.ParkOffset;
        for (var i = made; i < BallsInPlayAtMost; i++)
        {
            var ball = GameObject.Instantiate(pad.BallTemplate!.GameObject, at, Quaternion.Identity, Level.Transform).GetComponent<Ball>();
            if (ball == null)
                return;
            ball.Init(_gameCustom, pad.SpawnTime);
            ball.Park(at);
            _reserve.Add((ball, pad.BallTemplate));
        }
    }

    /// <summary>
    /// A ball made with the level for its busiest moments, put away under it, for a pad whose own
    /// spares and its neighbours' are all out; none when the reserve of that ball is used up.
    /// </summary>
    public Ball? TakeReserveBall(Ball template)
    {
        for (var i = _reserve.Count - 1; i >= 0; i--)
        {
            var (ball, madeFrom) = _reserve[i];
            if (madeFrom != template)
                continue;
            _reserve.RemoveAt(i);
            if (!ball.IsDestroyed)
                return ball;
        }
        return null;
    }

    /// <summary>Balls the reserve still holds.</summary>
    public int ReserveBallCount => _reserve.Count;

    /// <summary>
    /// The balls a level can have out at once, waiting on its pads included: the grounded ones the
    /// world keeps, one on each pad, and for every character (the player too) one carried and one
    /// still flying or bouncing. The pads and the reserve hold that many from the level's load, so
    /// that play never copies a ball.
    /// </summary>
    public int BallsInPlayAtMost => BallNumber + _ballSpawners.Count + 2 * (_characters.Count + 1);

    public void DoUpdate()
    {
        if (_gameCustom is { TutoRunning: true })
            return;
        for (var i = 0; i < _characters.Count; i++)
            _characters[i].DoUpdate();
    }

    public void DoLateUpdate()
    {
        if (_gameCustom is { TutoRunning: true })
            return;
        for (var i = 0; i < _characters.Count; i++)
            if (_characters[i] is EnemyCharacter enemy)
                enemy.DoLateUpdate();
    }

    public void RegisterNewBall(Ball ball)
    {
        _balls.Insert(0, ball);
        VerifyBallCount();
    }

    public void UnregisterBall(Ball ball) => _balls.Remove(ball);

    public void VerifyBallCount()
    {
        var grounded = CountGrounded();
        for (var i = _balls.Count - 1; i >= 0 && grounded > BallNumber; i--)
        {
            if (i >= _balls.Count)
                continue;
            var ball = _balls[i];
            if (!ball.Grounded)
                continue;
            ball.Disappear();
            // A ball that did not unregister itself must not be counted again.
            _balls.Remove(ball);
            grounded = CountGrounded();
        }
    }

    private int CountGrounded()
    {
        var count = 0;
        for (var i = 0; i < _balls.Count; i++)
            if (_balls[i].Grounded)
                count++;
        return count;
    }

    public void UnregisterCharacter(EnemyCharacter enemy) => _characters.Remove(enemy);

    /// <summary>Whether the loaded level has been won or lost; it stays so until the next level loads.</summary>
    public bool IsLevelEnded => _levelEnded;

    /// <summary>
    /// The level is over, however it ended (in play or from the admin screen): later deaths change
    /// nothing, and a won level holds the match and is not replayed even with opponents standing.
    /// </summary>
    public void MarkLevelEnded(bool won)
    {
        _levelEnded = true;
        if (!won)
            return;
        _levelWon = true;
        _waitForLoad = true;
    }

    public void OnEntityDeath(EntityController? controller)
    {
        // A ball still flying after the knock-out (or the win) must not end the level a second time.
        if (_levelEnded)
        {
            if (controller is EnemyCharacter fallen)
                _characters.Remove(fallen);
            return;
        }
        if (_gameCustom is { TutoRunning: true })
        {
            _gameCustom.TutoRunning = false;
            WinLevel();
            return;
        }
        if (controller is not EnemyCharacter enemy)
        {
            for (var i = 0; i < _characters.Count; i++)
                _characters[i].Entity?.SwitchState(PlayerState.Celebrate);
            ReportLevelEnd(false);
            return;
        }
        _characters.Remove(enemy);
        if (Level != null && !Level.IsDone())
            return;
        WinLevel();
    }

    private void WinLevel()
    {
        _waitForLoad = true;
        ReportLevelEnd(true);
        Toolbox.Events.GameEvent<EndLevel>.Raise(EndLevelEvent);
        _gameCustom?.character?.Entity?.SwitchState(PlayerState.Celebrate);
    }

    private static readonly EndLevel EndLevelEvent = new();

    // Through the core, which counts the level or the knock-out, reports it and saves it before the match shows it.
    private void ReportLevelEnd(bool win)
    {
        MarkLevelEnded(win);
        if (_gameCore != null)
        {
            if (win)
                _gameCore.CompletedLevel(_currentLevel);
            else
                _gameCore.FailedLevel();
        }
        else if (win)
            _gameCustom?.CompletedLevel();
        else
            _gameCustom?.FailedLevel();
    }

    /// <summary>The characters the searcher may aim at (not sorted; the entity sorts them).</summary>
    public List<ITargetable> FindTargets(CharacterEntity entity, bool isPlayer)
    {
        _targets.Clear();
        var origin = entity.Transform.Position;
        if (!entity.IsInFrustum())
            return _targets;
        if (!isPlayer)
        {
            var player = _gameCustom?.character?.Entity;
            if (player != null && player != entity && InView(entity, origin, player.Transform.Position))
                _targets.Add(player);
        }
        for (var i = 0; i < _characters.Count; i++)
        {
            var candidate = _characters[i].Entity;
            if (candidate == null || candidate == entity)
                continue;
            if (InView(entity, origin, candidate.Transform.Position) && candidate.IsInFrustum())
                _targets.Add(candidate);
        }
        return _targets;
    }

    /// <summary>
    /// The nearest standing opponent of the player that is on screen and within its view distance,
    /// wherever the player looks; none when there is no such opponent.
    /// </summary>
    public CharacterEntity? FindNearestOnScreen(CharacterEntity entity)
    {
        CharacterEntity? best = null;
        var bestDistance = entity.ViewDistance;
        var origin = entity.Transform.Position;
        for (var i = 0; i < _characters.Count; i++)
        {
            var candidate = _characters[i].Entity;
            if (candidate == null || candidate == entity || candidate.IsDead() || candidate.IsDestroyed || !candidate.IsInFrustum())
                continue;
            var distance = Vector3.Distance(origin, candidate.Transform.Position);
            if (distance > bestDistance)
                continue;
            best = candidate;
            bestDistance = distance;
        }
        return best;
    }

    private static bool InView(CharacterEntity searcher, Vector3 origin, Vector3 target)
    {
        var toTarget = target - origin;
        if (toTarget.Length() > searcher.ViewDistance)
            return false;
        var angle = Engine.Mathematics.Vector3Math.Angle(searcher.ViewDirection, toTarget);
        return angle >= 0f && angle <= searcher.ViewAngle;
    }

    /// <summary>
    /// The shortest complete path to a spawner that holds a ball; an empty path without one. The
    /// answer is the world's own and stays valid until the next call: callers copy its corners.
    /// </summary>
    public NavMeshPath GetNearestSpawnerPath(CharacterEntity entity)
    {
        var found = false;
        var bestLength = float.MaxValue;
        var mesh = NavMesh ?? Engine.Navigation.NavMesh.Active;
        if (mesh != null)
        {
            var areaMask = entity.Agent?.AreaMask ?? Engine.Navigation.NavMesh.AllAreas;
            for (var i = 0; i < _ballSpawners.Count; i++)
            {
                var spawner = _ballSpawners[i];
                if (spawner.IsDestroyed || !spawner.Hasball)
                    continue;
                if (!mesh.CalculatePath(entity.Transform.Position, spawner.Transform.Position, areaMask, _candidatePath)
                    || _candidatePath.Status != NavMeshPathStatus.PathComplete)
                    continue;
                var length = _candidatePath.GetLength();
                if (length < bestLength)
                {
                    bestLength = length;
                    found = true;
                    (_bestPath, _candidatePath) = (_candidatePath, _bestPath);
                }
            }
        }
        if (found)
            return _bestPath;
        _bestPath.ClearCorners();
        return _bestPath;
    }

    public bool GetEnemy(out EnemyCharacter? ec)
    {
        ec = null;
        if (_characters.Count == 0)
            return false;
        ec = _characters[0] as EnemyCharacter;
        return true;
    }

    public int GetEnemyCount() => _characters.Count;
}
