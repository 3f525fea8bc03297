/*
 * Runs a match from loading to the end screen. The load coroutine publishes the instance and
 * initialises the player, camera, world and awards; each new game then clears the level counters
 * and resets the HUD, world and camera before the start screen shows. Each frame goes to the
 * camera, then the player, then the world, and the last two stop while a level loads or the
 * tutorial runs. Points arrive through AddNbPointsPrecise, which MatchAwards calls, and a level
 * leaves play through CompletedLevel or FailedLevel.
 */
using System.Collections;
using System.Numerics;
using Dodgeball.Analytics.Metrics.Advancement;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Match.Camera;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Hud;
using Dodgeball.Presentation.Ambient;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Effects;
using Dodgeball.Presentation.Screens;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Progress.Saves;
using Dodgeball.Toolbox.Events;

namespace Dodgeball.Match.Manager;

/// <summary>
/// The dodgeball game's own manager: owns the arena, the player, the camera, the HUD and the
/// ambient presets, and decides in which order they are set up, updated and reset.
/// </summary>
public sealed class GameManager : BaseGameManager
{
    public const int LAYER_CHARACTER = 8;
    public const int LAYER_OBSTACLES = 9;
    public const float PROGRESS_STEP_EVENT = 0.25f;
    public const int SCORE_STEP_EVENT = 20;

    /// <summary>
    /// Both statics are per thread, so games run on different threads each have their own manager
    /// and their own SDK flag.
    /// </summary>
    [ThreadStatic] private static bool _hasDoneFirstSceneLoad;
    [ThreadStatic] private static GameManager? _instance;

    public World.World? world;

    /// <summary>Points, coins and the effects that show them.</summary>
    public MatchAwards? awards;
    public CurveManager? curveManager;
    public Character? character;
    public UIManager? uiManager;
    public MyCamera? cam;
    public AmbientPreset? Ambiant;
    public string AmbientName = "";
    public bool TutoRunning;

    private float _nbPointsPrecise;
    private float _lastProgressStep;
    private int _lastScoreStep;

    public static GameManager? Instance
    {
        // A destroyed manager reads as null here even while the field still holds it, so callers
        // need only a null test.
        get => _instance is { IsDestroyed: false } ? _instance : null;
        set => _instance = value;
    }

    /// <summary>Whether the social SDK has been started in this run (tests of a fresh run clear it).</summary>
    public static bool HasDoneFirstSceneLoad
    {
        get => _hasDoneFirstSceneLoad;
        set => _hasDoneFirstSceneLoad = value;
    }

    public float NbPointsPrecise => _nbPointsPrecise;
    public float LastProgressStep => _lastProgressStep;
    public int LastScoreStep => _lastScoreStep;

    /// <summary>
    /// Without a living character this is the world origin, which a caller cannot tell from a real
    /// position there.
    /// </summary>
    public override Vector3 PosChar => character != null && !character.IsDestroyed ? character.Position : Vector3.Zero;

    public override BaseUIManager GetUIManager() => uiManager!;

    public override BaseCameraManager GetCameraManager() => cam!;

    /// <summary>
    /// Two scenes of the build are not counted as levels: 12 scenes give 10.
    /// </summary>
    public override int GetNbMaxLevel() => SceneManager.SceneCountInBuildSettings - 2;

    public override IEnumerator coroutineLoadAtStart(CoreGameManager gameCore_)
    {
        // The base load is stepped by hand and its waits are passed on, so nothing below runs
        // until it has finished.
        var baseLoad = base.coroutineLoadAtStart(gameCore_);
        while (baseLoad.MoveNext())
            yield return baseLoad.Current;
        // Set before the Init calls, so that code they reach can already read Instance.
        Instance = this;
        character?.Init(this);
        cam?.Init(this);
        world?.Init(this);
        awards?.Init(this);
        GameCore?.SetupAdvancementStrategy(AdvancementMetric.Progress, null, 0f);
    }

    /// <summary>
    /// There is no wait inside: the whole body runs on the first MoveNext, and calling the method
    /// without stepping the result does nothing.
    /// </summary>
    public override IEnumerator ctrn_NewGame()
    {
        Log.Info("[GameManager] ----- ctrn_NewGame ----- LVL: " + (GameCore?.RealLevel ?? 0) + " Frame: " + Time.FrameCount);
        Time.TargetFrameRate = 60;
        if (!_hasDoneFirstSceneLoad)
        {
            InitExternalSDK();
            _hasDoneFirstSceneLoad = true;
        }
        if (!SaveManager.HasDoneFirstLoading)
            SaveManager.HasDoneFirstLoading = true;
        if (GameCore != null)
            GameCore.GameMode = "normal";
        _nbPointsPrecise = 0f;
        _lastProgressStep = 0f;
        _lastScoreStep = 0;
        InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.LevelProgress, 0f);
        // The resets come before the start screen, so it opens on a HUD, world and camera already
        // put back.
        uiManager?.Reset();
        world?.Reset();
        GameCore?.cam?.Reset();
        GameCore?.UIManager?.ShowStartScreen();
        yield break;
    }

    public override void InitOffline()
    {
        // Searches the scene only when no living manager is registered; a destroyed one counts as
        // none and is replaced.
        if (Instance == null)
            Instance = GameObject.FindObjectOfType<GameManager>();
    }

    public override void DoUpdate()
    {
        // Ahead of the guard, so the camera keeps moving while a level loads or the tutorial runs.
        cam?.DoUpdate();
        if (world == null || world.WaitForLoad || TutoRunning)
            return;
        // The player updates even with the hint up, since only the world is held by it.
        character?.DoUpdate();
        if (!IsHintShown)
            world.DoUpdate();
    }

    public override void DoLateUpdate()
    {
        // The same conditions as in DoUpdate; keep the two alike, or an object could get one half
        // of its frame without the other.
        if (world == null || world.WaitForLoad || TutoRunning)
            return;
        character?.DoLateUpdate();
        if (!IsHintShown)
            world.DoLateUpdate();
    }

    /// <summary>The hint pop-up holds the enemies until the player's first drag.</summary>
    private bool IsHintShown => GameCore?.UIManager?.CanvasManager is { IsInTuto: true };

    public override void CompletedLevel()
    {
        world?.MarkLevelEnded(true);
        cam?.StartWin();
        awards?.OnWin(PosChar);
        character?.HidePlayerInterface();
        // Without a core nothing else moves the level on.
        if (GameCore == null)
            InfoGamestat.AddToValuePersistent(EnumGamestatTypeStd.Level, 1f);
        uiManager?.DisplayEndBtnText(true);
        // A delay of zero or less shows the end screen within this same call, without starting a
        // routine.
        if (WinScreenDelay > 0f)
            StartRoutine(ShowWinScreenLater());
        else
            GameCore?.UIManager?.ShowDeathScreen(true);
    }

    /// <summary>Real seconds between a won level and its end screen, so the win zoom and the cheering are seen.</summary>
    public float WinScreenDelay = 1.6f;

    private IEnumerator ShowWinScreenLater()
    {
        // Counts real time, so slowing or stopping the game clock does not stretch the wait.
        yield return new WaitForSecondsRealtime(WinScreenDelay);
        GameCore?.UIManager?.ShowDeathScreen(true);
    }

    /// <summary>
    /// Unlike a win, a loss gives no award, leaves the camera alone and shows its end screen at
    /// once.
    /// </summary>
    public override void FailedLevel()
    {
        world?.MarkLevelEnded(false);
        character?.HidePlayerInterface();
        uiManager?.DisplayEndBtnText(false);
        GameCore?.UIManager?.ShowDeathScreen(false);
    }

    /// <summary>Replaces the player with a new copy of the template at the spawn node.</summary>
    public void RecreatePlayer(Character playerTemplate, Transform spawn)
    {
        var copy = GameObject.Instantiate(playerTemplate.GameObject, Transform);
        copy.Transform.Position = spawn.Position;
        copy.Transform.Rotation = spawn.Rotation;
        // The template must carry a Character on its root object, or the lines below fail on null.
        var fresh = copy.GetComponent<Character>()!;
        var previous = character;
        if (previous != null && !previous.IsDestroyed)
        {
            // Handed over before Init, so Init finds them set; with no living previous player the
            // copy keeps the template's own values.
            fresh.Joystick = previous.Joystick;
            fresh.TargetHelper = previous.TargetHelper;
        }
        if (cam != null)
            cam.Target = fresh.Transform;
        fresh.Init(this);
        character = fresh;
        fresh.UpdateHearts(fresh.Life);
        // Destroyed last, once its references are copied and the camera and the character field
        // point at the new player.
        if (previous != null && !previous.IsDestroyed)
            GameObject.Destroy(previous.GameObject);
    }

    public void StartGameOver() { }

    /// <summary>The colour of the "+N" texts over the places that scored.</summary>
    public Engine.Mathematics.Color FlyingPointsColor = Engine.Mathematics.Color.FromHex("#FFE14D");

    public void AddNbPointsPrecise(float newPointsToAdd, Vector3 position, bool isShowFlyingText)
    {
        if (newPointsToAdd <= 0f)
            return;
        // The total keeps fractions while the flying text rounds down: 2.7 points add 2.7 and show
        // as +2. The statistic is written before the interface is notified, so a reader there gets
        // the new score.
        _nbPointsPrecise += newPointsToAdd;
        InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.Score, _nbPointsPrecise);
        GameCore?.UIManager?.OnChangedNbPoints();
        if (Options.Instance is { isVideoTrailerON: true } || !isShowFlyingText)
            return;
        GameCore?.EffectManager?.MakeNewEffectAndSetup(EffectType.FlyingText3D, position, Quaternion.Identity,
            Engine.UI.Drawing.NumberStrings.Plus((int)MathF.Floor(newPointsToAdd)), FlyingPointsColor, true);
    }

    public void InitExternalSDK()
    {
        // On a first start ActivateApp is passed to Init as its callback; afterwards it is called
        // directly.
        if (SocialSdk.IsInitialized)
            SocialSdk.ActivateApp();
        else
            SocialSdk.Init(SocialSdk.ActivateApp);
    }

    /// <summary>An enemy tunable read from the first controller of the world, for the admin screen.</summary>
    public float GetTweakableAIValue(int id)
    {
        // Zero stands for no enemy, a missing entity and an unknown id alike. Ids 100 to 108 read
        // the enemy's entity, those from 1000 its controller.
        if (world == null || !world.GetEnemy(out var enemy) || enemy == null)
            return 0f;
        var entity = enemy.Entity;
        return id switch
        {
            100 => entity?.Speed ?? 0f,
            101 => entity?.MinSpeedMultiplier ?? 0f,
            102 => entity?.DirectionLerp ?? 0f,
            103 => entity?.ChargeTime ?? 0f,
            104 => entity?.ViewDistance ?? 0f,
            105 => entity?.ViewAngle ?? 0f,
            106 => entity?.ShootSpeed ?? 0f,
            107 => entity?.PreviewDistance ?? 0f,
            108 => entity?.CatchAngle ?? 0f,
            1000 => enemy.ExplorationDistance,
            1001 => enemy.AvoidanceDistance,
            1004 => enemy.AimTiming,
            1005 => enemy.ChaseTime,
            _ => 0f,
        };
    }

    public override bool OnFinalTriggerEnter(ColliderLink colLinkTrigger_, Collider other) =>
        base.OnFinalTriggerEnter(colLinkTrigger_, other);

    public override bool OnFinalTriggerStay(ColliderLink colLinkTrigger_, Collider other) =>
        base.OnFinalTriggerStay(colLinkTrigger_, other);

    public override bool OnFinalCollisionEnter(ColliderLink colLink_, in Collision collision) =>
        base.OnFinalCollisionEnter(colLink_, collision);

    protected override void OnDestroy()
    {
        // Compares the field, not Instance, which reads as null for a destroyed manager. A newer
        // manager that has already taken the slot is left in place.
        if (_instance == this)
            _instance = null;
    }
}
