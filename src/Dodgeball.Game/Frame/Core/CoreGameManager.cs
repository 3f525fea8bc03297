/*
 * Starts the game and then drives it: Start launches a routine that sets up options, managers,
 * analytics, saved data and the game's own manager in turn, plays the first new game and only then
 * marks the game as loaded. After that Update ticks the managers in a fixed order, and
 * IsGameRunning decides whether play time counts and whether the late update runs. New games,
 * pauses, level ends and contacts enter here and are passed on to GameManagerSpecific. Manager
 * fields may be null, and most calls simply skip an absent one.
 */
using System.Collections;
using System.Numerics;
using Dodgeball.Analytics.Ads;
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Metrics.AdEvents;
using Dodgeball.Analytics.Metrics.Advancement;
using Dodgeball.Analytics.Metrics.Currency;
using Dodgeball.Analytics.Metrics.Framerate;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Analytics.Sending;
using Dodgeball.Analytics.Sessions;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Storage;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Loading;
using Dodgeball.Frame.Timing;
using Dodgeball.Frame.Tutorials;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Effects;
using Dodgeball.Presentation.Screens;
using Dodgeball.Presentation.Sound;
using Dodgeball.Presentation.Transitions;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Progress.Saves;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Input;
using Dodgeball.Toolbox.Pools;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Frame.Core;

/// <summary>
/// The one root component of the main scene: it holds every framework manager, runs the start-up
/// sequence, relays the frame, end-of-frame and physics-step calls in a fixed order, keeps the
/// game-wide state and is the entry point for new games and level ends.
/// </summary>
public sealed class CoreGameManager : Component, IUpdate, ILateUpdate, IFixedUpdate, CoroutineLauncher
{
    /// <summary>
    /// The reasons IsGameRunning leaves in StoppedAt, listed in the order of its checks.
    /// </summary>
    public const string StoppedGameLoading = "game loading";
    public const string StoppedPausedOrTuto = "game paused or tuto";
    public const string StoppedSceneLoading = "instance null or loading";
    public const string StoppedPopup = "showing popup";
    public const string StoppedStartScreen = "showing start screen";
    public const string StoppedEndScreen = "showing end screen";
    public const string StoppedGameNotRunning = "game not running";
    public const string StoppedRunning = "game running !";

    /// <summary>
    /// Held per thread, so a thread on which Awake has not run sees no instance.
    /// </summary>
    [ThreadStatic] private static CoreGameManager? _instance;

    private Options? _options;
    public InputManager? InputManager;
    public CoreData? CoreData;
    public CoreUIManager? UIManager;
    public Loader? Loader;
    public SoundManager? SoundManager;
    public SpecialEffectManager? EffectManager;
    public CurveManager? CurveManager;
    public ProgressSimulator? ProgressSimulator;
    public TransitionManager? TransitionManager;
    public SaveManager? SaveManager;
    public TutorialManager? TutoManager;
    public CullingManager? CullingManager;
    public TimeManager? TimeManager;
    public TweakableManager? TweakableManager;
    public BaseGameManager? GameManagerSpecific;
    public FpsManagerBehavior? _fpsManager;
    public EventManagerBehavior? _eventManager;
    public DeviceManager? DeviceManager;
    private CurrencyManager? _currencyManager;
    private AdvancementEventManager? _advancementEventManager;
    private AdsEventStrategy? _adsEventStrategy;
    private CriticalFramerateEventSender? _criticalFramerateEventSender;
    private SessionPinger? _sessionPinger;
    /// <summary>
    /// The stat now followed and the listener attached to it, kept so that SetupAdvancementStrategy
    /// can detach it before following another.
    /// </summary>
    [NonSerialized] private InfoGamestat? _advancementStat;
    [NonSerialized] private OnInfoGamestatChanged? _onAdvancementStatChanged;
    public bool IsPaused;
    public Random RandomGenerator = new();
    /// <summary>
    /// Turns true as the last act of start-up; until then IsGameRunning is false.
    /// </summary>
    private bool _hasGameLoaded;
    public string GameMode = "";
    public string StoppedAt = "";
    /// <summary>
    /// Negative means that no pause has stored a value yet, and TogglePause then restores nothing.
    /// </summary>
    private float _timeScaleBeforePause = -1f;
    private float _timeScaleFixedBeforePause = -1f;

    /// <summary>
    /// A destroyed manager is reported as null, although the field may still refer to it.
    /// </summary>
    public static CoreGameManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public bool HasGameLoaded => _hasGameLoaded;

    /// <summary>
    /// Falls back from the options chosen at start-up to the live instance and then to the
    /// template, so it can be read before start-up has made its copy. It throws when none of the
    /// three exists.
    /// </summary>
    public Options GameOptions
    {
        get => _options ?? Options.Instance ?? CoreData?.optionsTemplate ?? throw new InvalidOperationException("No options yet");
        set => _options = value;
    }

    public FpsManager? FpsManager => _fpsManager;
    public EventManager? EventManager => _eventManager;
    public CurrencyManager? CurrencyManager => _currencyManager;
    public AdsEventStrategy? AdsEventStrategy => _adsEventStrategy;
    public AdvancementEventManager? AdvancementEventManager => _advancementEventManager;
    public SessionPinger? SessionPinger => _sessionPinger;

    public BaseUIManager? uiManagerSpecific => GameManagerSpecific?.GetUIManager();
    public BaseCameraManager? cam => GameManagerSpecific?.GetCameraManager();

    public float TimePlayedTotalSecs => InfoGamestat.GetValueCumulated(EnumGamestatTypeStd.TimePlayedSecs);
    public float TimeThisGame => InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.TimePlayedSecs);

    public bool IsInGameTutoActive => GameManagerSpecific?.IsInGameTutoActive ?? false;
    public bool IsPlayerPlaying => GameManagerSpecific?.IsPlayerPlaying ?? true;
    public Vector3 PosChar => GameManagerSpecific?.PosChar ?? Vector3.Zero;

    /// <summary>
    /// The stored level, rounded down to a whole number. It rises as soon as a level is won, unlike
    /// the stat's current value, which stays on the level being played.
    /// </summary>
    public int RealLevel => (int)MathF.Floor(InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));

    public int DisplayedLevel
    {
        get
        {
            // A maximum of 0, or no game manager, means no wrapping and also avoids a division by
            // zero. With 10 levels, a stored level of 12 is shown as 2.
            var max = GameManagerSpecific?.GetNbMaxLevel() ?? 0;
            return max == 0 ? RealLevel : RealLevel % max;
        }
    }

    public float LevelProgression => InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.LevelProgress);

    /// <summary>
    /// Each reason is written before its test, so on return StoppedAt names the first test that
    /// failed, or StoppedRunning. A paused game that also shows a popup therefore reports the
    /// pause. A missing scene loader, UI manager or game manager does not stop the game.
    /// </summary>
    public bool IsGameRunning
    {
        get
        {
            StoppedAt = StoppedGameLoading;
            if (!_hasGameLoaded)
                return false;
            StoppedAt = StoppedPausedOrTuto;
            if (IsPaused)
                return false;
            StoppedAt = StoppedSceneLoading;
            if (SceneLoader.Instance is { IsLoadingScene: true })
                return false;
            StoppedAt = StoppedPopup;
            if (UIManager != null && UIManager.IsShowingPopUp)
                return false;
            StoppedAt = StoppedStartScreen;
            if (UIManager != null && UIManager.IsShowingStartScreen)
                return false;
            StoppedAt = StoppedEndScreen;
            if (UIManager != null && UIManager.IsShowingDeathScreen)
                return false;
            StoppedAt = StoppedGameNotRunning;
            if (GameManagerSpecific != null && !GameManagerSpecific.IsGameRunning)
                return false;
            StoppedAt = StoppedRunning;
            return true;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        // The scene loader learns of this game before the start-up routine begins.
        if (SceneLoader.Instance != null)
            SceneLoader.Instance.Game = this;
        StartRoutine(CoroutineLoadAtStart());
    }

    /// <summary>
    /// Each nested routine is yielded, so a step ends before the next begins. The order matters:
    /// options come before the random generator, the core data before its pools, and the saved
    /// values before the game's own loading.
    /// </summary>
    private IEnumerator CoroutineLoadAtStart()
    {
        // 0.
        yield return null;

        // 1.
        var analyticsSettings = GameAnalytics.Settings;
        analyticsSettings.Build = TransportSettings.Current.AppVersion;
        analyticsSettings.SubmitErrors = true;
        analyticsSettings.SubmitFpsAverage = true;
        analyticsSettings.SubmitFpsCritical = true;
        analyticsSettings.FpsCriticalThreshold = 30;
        GameAnalytics.Initialize();
        GameAnalytics.SubscribeAdMediationImpressions();
        // An Options instance that already exists wins. Otherwise the template is copied, so that
        // changes made at run time do not touch it, and only that copy is initialised here.
        _options = Options.Instance;
        if (_options == null && CoreData?.optionsTemplate != null)
        {
            var copy = GameObject.Instantiate(CoreData.optionsTemplate.GameObject);
            copy.Name = "Options";
            _options = copy.GetComponent<Options>()!;
            _options.Init();
        }
        // Needs the options chosen just above for its seed, and comes before the managers so that
        // their draws already use it.
        CreateRandomGenerator();
        _criticalFramerateEventSender = new CriticalFramerateEventSenderImpl();
        SaveManager?.Init(this);
        CurveManager?.Init();
        CullingManager?.Init(this, -1);
        TimeManager?.Init(this);
        // Checked here, well before step 3 reads the local save.
        SaveManager?.CheckSaveVersion();
        Loader?.Init(this);
        if (Loader != null)
            yield return StartRoutine(Loader.StartLoading(5, null, EnumLoadingType.LoadAtInit));

        // 2.
        TutoManager?.Init(this);
        CoreData?.Init(this);
        EffectManager?.Init(this);
        if (TransitionManager != null)
            TransitionManager.RegisterInstance();
        InputManager?.SetGame(this);
        TweakableManager?.SetGame(this);
        UIManager?.Init(this);
        CoreData?.InitAllPools();
        // Runs before step 3 because the advancement manager it creates has to exist when the game
        // picks its metric.
        StartAnalytics();
        if (Loader != null)
            yield return StartRoutine(Loader.UpdateLoadingOneStep(null));

        // 3.
        CoreData?.LoadFromLocalSave();
        if (GameManagerSpecific != null)
            yield return StartRoutine(GameManagerSpecific.coroutineLoadAtStart(this));

        // 4.
        if (Loader != null)
            yield return StartRoutine(Loader.UpdateLoadingOneStep(null));

        // 5.
        SoundManager?.Init(this);
        // Stats are looked up by their enum value, so the table must be long enough to hold the
        // hard currency. Without it, or without an event manager, there is no currency manager and
        // no start events are sent.
        if (_eventManager != null && CoreData != null && CoreData.allInfosGamestat.Length > (int)EnumGamestatTypeStd.HardCurrency)
        {
            _currencyManager = new CurrencyManagerImpl(_eventManager,
                InfoGamestat.GetGameStat(EnumGamestatTypeStd.SoftCurrency), InfoGamestat.GetGameStat(EnumGamestatTypeStd.HardCurrency));
            var maxLevel = GameManagerSpecific?.GetNbMaxLevel() ?? 0;
            _eventManager.SendApplicationStartEvent(maxLevel);
            _eventManager.SendUserStatusEvent(maxLevel);
        }
        // Asked only now, because the game had its chance to choose a metric while it loaded in
        // step 3. A missing choice is logged and start-up goes on.
        if (_advancementEventManager == null || !_advancementEventManager.IsInit())
            Log.Info("[AdvancementStrategy] You haven't called CoreGameManager.SetupAdvancementStrategy(), is this intended ?");
        // Clears the pause flag without touching the time scale. The game still does not count as
        // running, because _hasGameLoaded is false.
        TogglePause(false, false);
        // The first game is fully set up before the loader ends.
        yield return StartRoutine(ctrn_NewGame());

        // 6.
        Loader?.EndLoading();
        // Comes last, since IsGameRunning, and with it the play time and the late update, depends
        // on it.
        _hasGameLoaded = true;
    }

    // Start-up step 2's analytics: frame rate, device and installation, session pings, events, metrics, ads.
    private void StartAnalytics()
    {
        _fpsManager?.Init();
        DeviceManager = DeviceModule.ProvideDeviceManager();
        var installationId = new InstallationIdProvider().GetInstallationId();
        // Read from the template and used to pick the ping endpoint, while the events below take
        // their release flag from GameOptions.
        var isReleaseTemplate = CoreData?.optionsTemplate is { isRelease: true };
        var transport = TransportSettings.Current;
        _sessionPinger = new SessionPingerImpl(this, installationId, transport.PingEndpoint(isReleaseTemplate), transport.ServerAppKey,
            DeviceManager.GetDeviceTarget(), SessionPingerImpl.DefaultPingDelay);
        _sessionPinger.StartPing();
        // Session pings are already running at this point; events, advancement, ads and the
        // critical frame rate all need the event manager.
        if (_eventManager == null)
            return;
        _eventManager.Init(this, GameOptions.isRelease);
        // Created without a metric, and left so until SetupAdvancementStrategy initialises it. A
        // strategy set before this line would be lost with the manager replaced here.
        _advancementEventManager = new AdvancementEventManagerImpl();
        _adsEventStrategy = new AdsEventStrategyImpl(_eventManager);
        if (_fpsManager != null)
            _criticalFramerateEventSender?.Init(_eventManager, this, _fpsManager, GameOptions.CriticalFpsLimit, GameOptions.isRelease);
        FakeAdManager.Instance?.Init(_eventManager, _adsEventStrategy);
    }

    /// <summary>
    /// Chooses the metric that the advancement events follow; the game calls it once while it loads.
    /// Without milestones the metric's defaults apply; a step given stays in force (none: the default step).
    /// </summary>
    public void SetupAdvancementStrategy(AdvancementMetric metric, IReadOnlyList<float>? milestones, float? milestoneStep)
    {
        IReadOnlyList<float> list;
        float step;
        EnumGamestatTypeStd followed;
        // Picks the stat to follow and fills in defaults for null arguments only, so an empty
        // milestone list stays empty. An unsupported metric throws before any state has changed.
        switch (metric)
        {
            case AdvancementMetric.Score:
                list = milestones ?? AdvancementConstant.DEFAULT_SCORE_ADVANCEMENT_STRATEGY;
                step = milestoneStep ?? AdvancementConstant.DEFAULT_SCORE_STEP;
                followed = EnumGamestatTypeStd.Score;
                break;
            case AdvancementMetric.Progress:
                list = milestones ?? AdvancementConstant.DEFAULT_PROGRESS_ADVANCEMENT_STRATEGY;
                step = milestoneStep ?? AdvancementConstant.DEFAULT_PROGRESS_STEP;
                followed = EnumGamestatTypeStd.LevelProgress;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(metric), metric, "Unsupported advancement metric");
        }
        _advancementEventManager ??= new AdvancementEventManagerImpl();
        _advancementEventManager.Init(metric, list, step);
        // Detaches from the previous stat first. Otherwise a second call, say from Score to
        // Progress, would leave both stats feeding the same metric.
        if (_advancementStat != null && _onAdvancementStatChanged != null)
            _advancementStat.RemoveListenerCurrent(_onAdvancementStatChanged);
        _advancementStat = InfoGamestat.GetGameStat(followed);
        _onAdvancementStatChanged ??= OnAdvancementStatChanged;
        _advancementStat.AddListenerCurrent(_onAdvancementStatChanged);
    }

    private void OnAdvancementStatChanged(float oldValue, float newValue)
    {
        if (_advancementEventManager != null && _advancementEventManager.IsInit())
            _advancementEventManager.UpdateMetric(newValue);
    }

    /// <summary>
    /// Does nothing until StartAnalytics has created the ad strategy.
    /// </summary>
    public void SendInterstitialEvent() => _adsEventStrategy?.SendAdEventIfAppropriate(AdType.Interstitial);

    /// <summary>
    /// The analytics of a level's end: the end-level and user-status events, the interstitial
    /// opportunity, and at the last level the finish event. The match calls it for the levels that
    /// end in play, so that their ends are reported like those ended from the admin screen.
    /// </summary>
    public void SendLevelEndEvents(bool win)
    {
        // Read once for both uses below; it is 0 when there is no game manager.
        var maxLevel = GameManagerSpecific?.GetNbMaxLevel() ?? 0;
        _eventManager?.SendEndLevelEvent(win);
        _eventManager?.SendUserStatusEvent(maxLevel);
        SendInterstitialEvent();
        // Compares the stored level, so a win must be reported before that level is raised: with
        // 10 levels, winning level 10 matches, but after the raise it would be 11. A missing
        // SaveManager also means no finish event.
        if (win && RealLevel == maxLevel && SaveManager is { FinishedGame: false })
            _eventManager?.SendFinishAllLevelsEvent();
    }

    private void CreateRandomGenerator()
    {
        var options = _options ?? Options.Instance;
        // With a fixed seed each call restarts the same sequence. Since ctrn_NewGame calls this
        // too, every new game then draws the same numbers, provided the draws come in the same
        // order.
        RandomGenerator = options is { isUseFixedSeed: true } ? new Random(options.seed) : new Random();
    }

    public void Update()
    {
        // While the loader is busy no manager is ticked and no time is counted.
        if (Loader != null && Loader.IsLoading)
            return;
        var dt = Time.DeltaTime;
        var stats = CoreData != null && CoreData.allInfosGamestat.Length > (int)EnumGamestatTypeStd.TimePlayedSecs;
        if (stats)
            InfoGamestat.AddToValueCurrent(EnumGamestatTypeStd.TimeSinceAppLaunchSecs, dt);
        // Time since launch grows on each frame that gets this far, but play time only while the
        // game runs. The check also refreshes StoppedAt.
        if (stats && IsGameRunning)
            InfoGamestat.AddToValueCurrent(EnumGamestatTypeStd.TimePlayedSecs, dt);
        _adsEventStrategy?.UpdateTime(dt);
        // Input is updated before the game reads it, and its closing call comes after everything
        // else. These calls are made during a pause as well, so a manager that must stand still
        // has to check for itself.
        SoundManager?.DoUpdate();
        InputManager?.DoUpdate();
        TimeManager?.DoUpdate();
        GameManagerSpecific?.DoUpdate();
        CoreData?.DoUpdate();
        UIManager?.DoUpdate();
        CullingManager?.UpdateCullingGroup();
        InputManager?.DoUpdateAfterAll();
    }

    public void LateUpdate()
    {
        // Stricter than Update: the game must be running and its player playing.
        if (GameManagerSpecific != null && IsGameRunning && GameManagerSpecific.IsPlayerPlaying)
            GameManagerSpecific.DoLateUpdate();
    }

    /// <summary>
    /// Passed on unconditionally, even while loading or paused.
    /// </summary>
    public void FixedUpdate() => GameManagerSpecific?.DoFixedUpdate();

    /// <summary>
    /// Returns at once while the routine runs on; code that must wait for the new game should yield
    /// on ctrn_NewGame.
    /// </summary>
    public void OnNewGame() => StartRoutine(ctrn_NewGame());

    public IEnumerator ctrn_NewGame()
    {
        // Done before the resets and before the game builds its level, so that with a fixed seed
        // their draws repeat from game to game.
        CreateRandomGenerator();
        // Precedes the stat changes below, so that the level, game count and progress set for this
        // game are not reset again.
        CoreData?.Reset();
        // The level's current value is the level this game plays: the labels, the header and the
        // best-level record read it, and a win (which raises the stored level) leaves it alone.
        if (HasStat(EnumGamestatTypeStd.Level))
            InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level).SetValueCurrentForced(RealLevel);
        TransitionManager?.Reset();
        UIManager?.Reset();
        TimeManager?.Reset();
        // Skipped when no metric was chosen, because the manager then has nothing to follow.
        if (_advancementEventManager != null && _advancementEventManager.IsInit())
            _advancementEventManager.Reset();
        if (CoreData != null && CoreData.allInfosGamestat.Length > (int)EnumGamestatTypeStd.NbGames)
        {
            // Counts this game and starts its level progress at 0.
            InfoGamestat.AddToValueCurrent(EnumGamestatTypeStd.NbGames, 1);
            InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.LevelProgress, 0);
        }
        // Waited for, so that the start-level event goes out only once the game's own set-up has
        // finished.
        if (GameManagerSpecific != null)
            yield return StartRoutine(GameManagerSpecific.ctrn_NewGame());
        _eventManager?.SendStartLevelEvent();
        _eventManager?.SendUserStatusEvent(GameManagerSpecific?.GetNbMaxLevel() ?? 0);
    }

    public void OnRealGameStarts()
    {
        Log.Info("Real game starts here");
        // The pause is lifted first, so the game's hook finds IsPaused false.
        TogglePause(false, false);
        GameManagerSpecific?.OnRealGameStarts();
    }

    /// <summary>
    /// The second argument decides whether time itself stops. A pause that froze time has to be
    /// lifted with true as well, because lifting it with false clears the flag but leaves both
    /// scales at 0.
    /// </summary>
    public void TogglePause(bool isPaused_, bool isChangeTimeScale)
    {
        Log.Info("-------------Pause to :" + (isPaused_ ? "True" : "False"));
        if (isChangeTimeScale)
        {
            if (isPaused_)
            {
                // Stored before they are zeroed. For instance a scale of 1 and a step of 0.02 are
                // kept here and put back when the pause ends.
                _timeScaleBeforePause = Time.TimeScale;
                _timeScaleFixedBeforePause = Time.FixedDeltaTime;
                Time.TimeScale = 0f;
                Time.FixedDeltaTime = 0f;
            }
            else
            {
                // Still negative if time was never frozen; the current scale is then kept.
                if (_timeScaleBeforePause >= 0)
                    Time.TimeScale = _timeScaleBeforePause;
                if (_timeScaleFixedBeforePause >= 0)
                    Time.FixedDeltaTime = _timeScaleFixedBeforePause;
            }
        }
        // The game is told before the flag changes, so inside its hook IsPaused still holds the
        // old value and the argument is the one to go by.
        GameManagerSpecific?.TogglePause(isPaused_);
        IsPaused = isPaused_;
    }

    /// <summary>
    /// The base game manager answers this by calling TogglePause(false, false) back on the core.
    /// </summary>
    public void OnTutorialHide(InfoTutorial iTutoShown_, bool isChain_) => GameManagerSpecific?.OnTutorialHide(iTutoShown_, isChain_);

    /// <summary>
    /// A level won, from play or from the admin screen: the analytics, the stored level raised by one
    /// (the game's manager does not raise it again), and the progress saved at once, so that quitting
    /// while the win is still being shown keeps it.
    /// </summary>
    public void CompletedLevel(int idxLevelCompleted_)
    {
        Log.Info("Completed level !");
        // Sent before the level is raised, because the finish event compares the stored level with
        // the last one.
        SendLevelEndEvents(true);
        if (HasStat(EnumGamestatTypeStd.LevelProgress))
        {
            InfoGamestat.AddToValuePersistent(EnumGamestatTypeStd.Level, 1);
            InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.LevelProgress, 0);
        }
        // Saved after the level is raised and before the game's hook, so the stored win does not
        // depend on what that hook does.
        CoreData?.SaveProgressNow();
        GameManagerSpecific?.CompletedLevel();
    }

    /// <summary>A level lost, from play or from the admin screen: a knock-out counted, the analytics, the progress saved.</summary>
    public void FailedLevel()
    {
        // Counted before the save below, so that the knock-out is part of what is saved. A loss
        // while the player is not playing adds none.
        if (GameManagerSpecific != null && GameManagerSpecific.IsPlayerPlaying && HasStat(EnumGamestatTypeStd.Death))
            InfoGamestat.AddToValueCurrent(EnumGamestatTypeStd.Death, 1);
        SendLevelEndEvents(false);
        CoreData?.SaveProgressNow();
        GameManagerSpecific?.FailedLevel();
    }

    /// <summary>
    /// The enum value serves as an index, so a type with value 5 needs at least 6 entries. False as
    /// well when there is no core data.
    /// </summary>
    private bool HasStat(EnumGamestatTypeStd type) => CoreData != null && CoreData.allInfosGamestat.Length > (int)type;

    /// <summary>
    /// Loads the first scene in place of those now open, so start-up runs again from the beginning.
    /// </summary>
    public void ReloadEverything() => SceneManager.LoadSceneAsync(0, LoadSceneMode.Single);

    public void OnClearSavedData()
    {
        // Erased before the reload, so that the new start-up finds no stored preferences.
        PlayerPrefs.DeleteAll();
        ReloadEverything();
    }

    /// <summary>
    /// These four relay contacts to the game and drop its true or false answer; without a game
    /// manager the contact is ignored.
    /// </summary>
    public void OnFinalTriggerEnter2D(ColliderLink link, Collider other) => GameManagerSpecific?.OnFinalTriggerEnter2D(link, other);
    public void OnFinalTriggerEnter(ColliderLink link, Collider other) => GameManagerSpecific?.OnFinalTriggerEnter(link, other);
    public void OnFinalTriggerStay(ColliderLink link, Collider other) => GameManagerSpecific?.OnFinalTriggerStay(link, other);
    public void OnFinalCollisionEnter(ColliderLink link, in Collision collision) => GameManagerSpecific?.OnFinalCollisionEnter(link, collision);

    /// <summary>
    /// Lets code that is not a component run routines on this one. The returned handle is what
    /// StopCoroutineTask needs to end the routine early.
    /// </summary>
    public Routine StartCoroutineTask(IEnumerator routine) => StartRoutine(routine);

    public void StopCoroutineTask(Routine handle) => StopRoutine(handle);

    public static bool InitOffline() => false;

    // Random draws: one uniform double in [0, 1) per draw.

    public double RandomDouble => RandomGenerator.NextDouble();
    public float RandomNext => (float)RandomGenerator.NextDouble();
    public bool RandomBool => RandomGenerator.NextDouble() > 0.5;

    /// <summary>
    /// Both ends can come out, since the scaled draw is rounded rather than cut off. For 0 to 2,
    /// draws up to 0.25 give 0, those between 0.25 and 0.75 give 1, and the rest give 2.
    /// </summary>
    public int RandomRange(int minIncluded, int maxIncluded) =>
        minIncluded + (int)Math.Round((maxIncluded - minIncluded) * RandomGenerator.NextDouble(), MidpointRounding.ToEven);

    /// <summary>
    /// The argument types choose the overload: RandomRange(0, 3) yields whole numbers,
    /// RandomRange(0f, 3f) fractions.
    /// </summary>
    public float RandomRange(float minIncluded, float maxIncluded) => (float)((maxIncluded - minIncluded) * RandomGenerator.NextDouble() + minIncluded);

    public Vector3 RandomRange(Vector3 min, Vector3 max)
    {
        // Takes three draws, in the order x, y, z. Changing that order would change what a fixed
        // seed produces.
        var x = RandomRange(min.X, max.X);
        var y = RandomRange(min.Y, max.Y);
        var z = RandomRange(min.Z, max.Z);
        return new Vector3(x, y, z);
    }
}
