/*
 * Runs the developer window: its visibility, its tabs, and the actions its controls call on the
 * game, the statistics and the live tuning. Init must come first, since it stores the game that
 * the level actions and SetWindowVisible work on. Update then watches for the tap sequence, F1 and
 * screen size changes. Opening goes through ShowAdminWindow and closing through ShowPopup; both
 * end in SetWindowVisible, which keeps the canvas group, the input manager and the UI manager in
 * agreement. Tuning reads and sends share one selected input field, so a field has to be selected
 * before a value is fetched or sent.
 */
using System.Globalization;
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Match.Manager;
using Dodgeball.Presentation.Screens;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Tuning.LogConsole;
using Dodgeball.Tuning.Tweakables;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Tuning.Admin;

/// <summary>
/// The developer window over the game: information and match shortcuts, the log console, a custom
/// tab, live tuning and statistic overrides. It opens from the floating button, a hidden sequence of
/// taps, or F1; while it is open the game waits and touches inside it never reach play.
/// </summary>
public sealed class AdminScreenManager : Component, IUpdate, ILateUpdate
{
    /// <summary>How far (as a fraction of the screen on each axis) a tap may land from its target.</summary>
    public const float TapTolerance = 0.1f;

    // Positions come from pixels divided by the screen size: a tap meant to lie exactly on the
    // tolerance must not fail by a rounding step.
    private const float TapSlack = 1e-5f;

    public CoreData? coreData;
    public CoreGameManager? _coreGame;
    public GameObject? _fpsText;
    public GameObject? _memoryText;
    /// <summary>
    /// Read by Init to switch the whole object and the tap shortcut on or off, so it has to be set
    /// before Init runs.
    /// </summary>
    public bool _allowPanelDisplay = true;
    public bool _showAdminButton;
    public bool _enableShortcut;
    /// <summary>
    /// The longest pause, in real seconds, between two accepted taps; it is counted anew from each
    /// accepted tap, not from the start of the sequence.
    /// </summary>
    public float _maxTimeBetweenShortcutTaps = 1.5f;
    // The bottom corners, twice: clear of every button of the screens and the header.
    public List<Vector2> _shortcutTapPositions = new() { new(0.05f, 0.05f), new(0.95f, 0.05f), new(0.05f, 0.05f), new(0.95f, 0.05f) };
    /// <summary>
    /// Unscaled time of the last accepted tap; it has meaning only while _firstShortcutTap is
    /// false.
    /// </summary>
    public float _lastTapTime;
    public bool _firstShortcutTap = true;
    /// <summary>
    /// Index of the position expected next. It is 1 after the first tap, and reaching the number of
    /// positions opens the window.
    /// </summary>
    public int _shortcutTapIndex;
    public CanvasGroup? _adminWindowCanvasGroup;
    public AdminPopup? _popupManager;
    public GameObject? _logTab;
    public GameObject? _infoTab;
    public GameObject? _customTab;
    public GameObject? _gameStatsTab;
    public GameObject? _tweakableTab;
    public Button? _logButton;
    public Button? _tweakableButton;
    public Button? _infoButton;
    public Button? _customButton;
    public Button? _gameStatsButton;
    public Color _selectedTabColor = Color.FromHex("#4D96FF");
    public Color _unselectedTabColor = Color.FromHex("#3A3D58");
    public ToggleButton? _fpsToggle;
    public ToggleButton? _memoryToggle;
    public ToggleButton? _shortcutToggle;
    public ToggleButton? _adminScreenVisibilityButtonToggle;
    public bool _fpsOn;
    public bool _memoryOn;
    public Text? _buildVersion;
    public Text? _isReleaseText;
    public DebugLogManager? _debugLogManager;
    public GameStatOverrideRow? _gameStatOverrideTemplate;
    public RectTransform? _ScrollViewContent;
    /// <summary>
    /// The input that PutValue writes and TryReadTweak reads. ReadRow and SendRow set it to their
    /// own row's input before anything else.
    /// </summary>
    public InputField? _tweakableField;
    public ToggleButton? _tweakableBool;
    public bool IsPanelOpen;
    public TabType _currentTab;

    /// <summary>The window's full-screen rectangle, which the input manager leaves out of play while the window is open.</summary>
    public RectTransform? WindowRect;

    /// <summary>
    /// Filled once by CollectTabs and indexed by the numeric value of TabType, as is the button
    /// list.
    /// </summary>
    [NonSerialized] private readonly List<GameObject> _tabPages = new();
    [NonSerialized] private readonly List<Button> _tabButtons = new();
    [NonSerialized] private readonly List<GameStatOverrideRow> _overrideRows = new();
    /// <summary>
    /// The size seen by the last check in Update, kept so that the button is measured and settled
    /// again only when the screen changes.
    /// </summary>
    [NonSerialized] private Vector2 _screenSize;

    public IReadOnlyList<GameStatOverrideRow> OverrideRows => _overrideRows;

    public bool IsWaitingForFirstTap => _firstShortcutTap;

    public void Init(CoreGameManager coreGameManager)
    {
        // 1.
        _coreGame = coreGameManager;
        // The game is stored before CloseWindow because SetWindowVisible reaches the input and UI
        // managers through it.
        coreData = coreGameManager.CoreData;
        IsPanelOpen = false;
        CloseWindow();

        // 2.
        if (_allowPanelDisplay)
        {
            GameObject.SetActive(true);
            _enableShortcut = true;
            _debugLogManager?.Init();
        }
        else
        {
            GameObject.SetActive(false);
            _enableShortcut = false;
        }

        // 3.
        _popupManager?.Init();
        // The switches copy the flags here and are refreshed by InitToggle further down. Later
        // presses flip switch and flag separately, so the two agree only if they start from the
        // same value.
        if (_adminScreenVisibilityButtonToggle != null)
            _adminScreenVisibilityButtonToggle.State = _showAdminButton;
        if (_shortcutToggle != null)
            _shortcutToggle.State = _enableShortcut;

        // 4.
        if (_showAdminButton)
        {
            ShowPopup();
        }
        else
        {
            _popupManager?.GameObject.SetActive(false);
            if (!_enableShortcut)
            {
                // With neither the button nor the shortcut, the read-outs are switched off as
                // well, before their state is applied below.
                _fpsOn = false;
                _memoryOn = false;
            }
        }

        // 5.
        if (_fpsToggle != null)
            _fpsToggle.State = _fpsOn;
        _fpsText?.SetActive(_fpsOn);
        if (_memoryToggle != null)
            _memoryToggle.State = _memoryOn;
        _memoryText?.SetActive(_memoryOn);

        // 6.
        var template = coreData?.optionsTemplate;
        if (_buildVersion != null)
            _buildVersion.Content = "Version : " + (template?.SaveVersion ?? 0).ToString(CultureInfo.InvariantCulture);
        if (_isReleaseText != null)
            _isReleaseText.Content = "Is release ? " + (template is { isRelease: true } ? "Yes" : "No");

        // 7.
        _fpsToggle?.InitToggle();
        _memoryToggle?.InitToggle();
        _shortcutToggle?.InitToggle();
        _adminScreenVisibilityButtonToggle?.InitToggle();
        // The check keeps a second Init from adding the statistic rows twice.
        if (_overrideRows.Count == 0)
            InstantiateGameStatOverride();
        // Taking the size now keeps the first Update from treating it as a change.
        _screenSize = ScreenSize();
    }

    public void Update()
    {
        if (_enableShortcut)
            WatchShortcut();
        if (Input.GetKeyDown(Key.F1))
        {
            // ShowPopup closes the window whether or not the floating button is switched on, so F1
            // works without the button.
            if (IsPanelOpen)
                ShowPopup();
            else
                ShowAdminWindow();
        }
        var screen = ScreenSize();
        if (screen != _screenSize)
        {
            _screenSize = screen;
            _popupManager?.OnViewportDimensionsChanged();
        }
    }

    public void LateUpdate()
    {
        if (_allowPanelDisplay && _debugLogManager != null)
            _debugLogManager.DoLateUpdate();
    }

    private void WatchShortcut()
    {
        var count = _shortcutTapPositions.Count;
        if (count == 0)
            return;
        // Without a game or an input manager, the engine's own pointer is read instead.
        var pointer = _coreGame?.InputManager?.Pointer ?? EnginePointer.Instance;
        var now = Time.UnscaledTime;
        if (pointer.IsPressed)
        {
            var screen = ScreenSize();
            // Dividing by the screen size turns pixels into fractions, the unit of the target
            // positions: (54, 96) on 1080 x 1920 becomes (0.05, 0.05).
            var tap = screen.X > 0 && screen.Y > 0 ? pointer.Position / screen : Vector2.Zero;
            // With the default four positions, the index goes 1, 2, 3, 4 as the taps land, and 4
            // opens the window. A wrong tap restarts the sequence and is not itself tried as a
            // first tap, so the user has to begin again with the next one.
            if (_firstShortcutTap)
            {
                if (CloseEnough(tap, _shortcutTapPositions[0]))
                {
                    _firstShortcutTap = false;
                    _shortcutTapIndex = 1;
                    _lastTapTime = now;
                }
            }
            else if (now - _lastTapTime <= _maxTimeBetweenShortcutTaps)
            {
                if (CloseEnough(tap, _shortcutTapPositions[_shortcutTapIndex]))
                {
                    _shortcutTapIndex++;
                    _lastTapTime = now;
                }
                else
                {
                    RestartShortcut();
                }
            }
            // Checked after both branches, so a sequence of a single position opens the window on
            // its first tap.
            if (!_firstShortcutTap && _shortcutTapIndex >= count)
            {
                // The sequence is reset before the window opens, so the next opening needs all the
                // taps again.
                RestartShortcut();
                ShowAdminWindow();
            }
        }
        // A tap exactly at the limit still counts: it has just set _lastTapTime to now, so this
        // test sees a gap of 0. A tap after the limit matched neither branch above, and the
        // sequence restarts here.
        if (!_firstShortcutTap && now - _lastTapTime >= _maxTimeBetweenShortcutTaps)
            RestartShortcut();
    }

    private void RestartShortcut()
    {
        _firstShortcutTap = true;
        _shortcutTapIndex = 0;
    }

    /// <summary>
    /// Each axis is tested alone, so the accepted area is a square in fractions of the screen. For
    /// a target at 0.05 it reaches up to 0.15, edge included.
    /// </summary>
    public static bool CloseEnough(Vector2 tap, Vector2 target) =>
        MathF.Abs(tap.X - target.X) <= TapTolerance + TapSlack && MathF.Abs(tap.Y - target.Y) <= TapTolerance + TapSlack;

    public void ShowAdminWindow()
    {
        IsPanelOpen = true;
        SetWindowVisible(true);
        _popupManager?.Hide();
        // The window opens on the information tab whichever tab was shown last.
        ShowTab(TabType.AdminTab);
    }

    /// <summary>Closes the window; the floating button comes back when it is switched on.</summary>
    public void ShowPopup()
    {
        IsPanelOpen = false;
        CloseWindow();
        if (_showAdminButton)
            _popupManager?.Show();
    }

    public void ShowTab(TabType tab)
    {
        // The page at the tab's numeric value is switched on and the others off. The colours are
        // skipped when there is no button at that index, while the pages are still switched.
        CollectTabs();
        for (var i = 0; i < _tabPages.Count; i++)
            _tabPages[i].SetActive(i == (int)tab);
        if ((int)tab < _tabButtons.Count)
            SetButtonsColors(_tabButtons[(int)tab], _tabButtons);
        _currentTab = tab;
    }

    public void ShowInfoTab() => ShowTab(TabType.AdminTab);
    public void ShowLogTab() => ShowTab(TabType.LogsTab);
    public void ShowCustomTab() => ShowTab(TabType.CustomTab);
    public void ShowTweakableTab() => ShowTab(TabType.TweakableTab);
    public void ShowGameStatsTab() => ShowTab(TabType.GameStatsTab);

    public void ToggleFps()
    {
        _fpsOn = !_fpsOn;
        _fpsText?.SetActive(_fpsOn);
    }

    public void ToggleMemory()
    {
        _memoryOn = !_memoryOn;
        _memoryText?.SetActive(_memoryOn);
    }

    public void ToggleShortcut()
    {
        // A half-entered sequence is dropped, so it cannot be continued after the shortcut is
        // switched back on.
        RestartShortcut();
        _enableShortcut = !_enableShortcut;
    }

    public void ToggleAdminButtonVisibility()
    {
        var wasOn = _showAdminButton;
        _showAdminButton = !_showAdminButton;
        // Hide runs while the object is still active, then the object itself follows the flag.
        // Switching on only activates the object and leaves the canvas group as it was; ShowPopup
        // makes the button visible when the window closes.
        if (wasOn)
            _popupManager?.Hide();
        _popupManager?.GameObject.SetActive(_showAdminButton);
    }

    public void OnWinButtonClicked() => FinishLevel();

    public void FinishLevel()
    {
        if (_coreGame == null)
            return;
        // The window closes first, which lifts the input and pop-up flags before the level ends.
        ShowPopup();
        _coreGame.CompletedLevel(_coreGame.RealLevel);
    }

    public void OnFailButtonClicked()
    {
        if (_coreGame == null)
            return;
        ShowPopup();
        _coreGame.FailedLevel();
    }

    /// <summary>Sets the level and starts a new game; text that is no whole number changes nothing.</summary>
    public bool OverrideLevel(InputField input)
    {
        if (!int.TryParse(input.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
            return false;
        // The level is stored before the new game starts, so that the game can start from it.
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, level);
        StartNewGame();
        return true;
    }

    /// <summary>The engine clock's time scale; text that is no number (or no usable one) freezes scaled time.</summary>
    public void SetTimeScale(InputField input)
    {
        if (!float.TryParse(input.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !float.IsFinite(scale) || scale < 0f)
            scale = 0f;
        // "0.5" halves the speed, while "abc" and "-1" give 0. The tap timer and the button's
        // slide run on unscaled time and go on regardless.
        Time.TimeScale = scale;
    }

    public void InstantiateGameStatOverride()
    {
        // Needs the template and the content box that the builder assigns; without either, no rows
        // are made and a later Init can try again.
        if (_gameStatOverrideTemplate == null || _ScrollViewContent == null)
            return;
        var stats = Enum.GetValues<EnumGamestatTypeStd>();
        for (var i = 0; i < stats.Length; i++)
        {
            var stat = stats[i];
            if (stat == EnumGamestatTypeStd.None)
                continue;
            var row = GameObject.Instantiate(_gameStatOverrideTemplate, _ScrollViewContent.Transform);
            row.GameObject.SetActive(true);
            row.GameObject.Name = "Override" + stat;
            row.stat = stat;
            if (row.label != null)
                row.label.Content = "Override " + stat;
            // Input and stat are declared inside the loop, so each handler keeps those of its own
            // row.
            var input = row.input;
            row.button?.OnClick.AddListener(() =>
            {
                if (input != null)
                    OverrideGameStatValueLevel(input, stat);
            });
            _overrideRows.Add(row);
        }
    }

    public void OverrideGameStatValueLevel(InputField input, EnumGamestatTypeStd stat)
    {
        // Unlike OverrideLevel, text that is no whole number, or one too large for an int, is
        // stored as 0 instead of being ignored.
        if (!int.TryParse(input.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            value = 0;
        InfoGamestat.SetNewValuePersistent(stat, value);
        // Only a new level calls for a new game; other statistics change while the current one
        // goes on.
        if (stat == EnumGamestatTypeStd.Level)
            StartNewGame();
    }

    public void SelectTweakableField(InputField input) => _tweakableField = input;

    public void SelectTweakableToggle(ToggleButton toggle) => _tweakableBool = toggle;

    public void GetTweakableValue(int id)
    {
        // Without a running match or a character, the selected input keeps its text. The camera
        // and enemy reads follow the same rule.
        var game = GameManager.Instance;
        if (game?.character != null)
            PutValue(game.character.GetTweakableValue(id));
    }

    public void GetTweakableValueCamera(int id)
    {
        var game = GameManager.Instance;
        if (game?.cam != null)
            PutValue(game.cam.GetTweakableValue(id));
    }

    public void GetTweakableAIValue(int id)
    {
        var game = GameManager.Instance;
        if (game != null)
            PutValue(game.GetTweakableAIValue(id));
    }

    public bool SendTweakableChange(int id)
    {
        if (!TryReadTweak(out var value))
            return false;
        // The change is raised as an event, so this class needs no reference to whoever applies
        // it. False means that nothing was raised.
        GameEvent<TweakableChange>.Raise(new TweakableChange(id, value));
        return true;
    }

    public bool SendTweakableChangeCamera(int id)
    {
        if (!TryReadTweak(out var value))
            return false;
        // The camera has an event type of its own, so its ids never meet those of the player and
        // the enemies.
        GameEvent<TweakableChangeCamera>.Raise(new TweakableChangeCamera(id, value));
        return true;
    }

    public void ToggleTweakable(int id)
    {
        if (GameManager.Instance == null)
            return;
        // A switch is sent as 1 or 0, and having no switch selected counts as 0.
        GameEvent<TweakableChange>.Raise(new TweakableChange(id, _tweakableBool != null && _tweakableBool.State ? 1f : 0f));
    }

    /// <summary>Reads a live-tuning row's value into its input.</summary>
    public void ReadRow(TuningRow row)
    {
        if (row.input == null)
            return;
        // The getters below write into the selected field, so the row's input must be selected
        // first.
        SelectTweakableField(row.input);
        switch (row.owner)
        {
            case TweakOwner.Camera: GetTweakableValueCamera(row.id); break;
            case TweakOwner.Enemy: GetTweakableAIValue(row.id); break;
            default: GetTweakableValue(row.id); break;
        }
    }

    /// <summary>Sends a live-tuning row's input to the value's owners.</summary>
    public bool SendRow(TuningRow row)
    {
        if (row.input == null)
            return false;
        SelectTweakableField(row.input);
        // Player and enemy rows share one event, whose listeners have only the id to go by; camera
        // rows take the other.
        return row.owner == TweakOwner.Camera ? SendTweakableChangeCamera(row.id) : SendTweakableChange(row.id);
    }

    public static void SetActiveOrInactive(GameObject active, List<GameObject> all)
    {
        // An object that is not in the list is not switched on, though everything in the list is
        // still switched off.
        for (var i = 0; i < all.Count; i++)
            all[i].SetActive(all[i] == active);
    }

    public static void SetActiveOrInactive(List<GameObject> active, List<GameObject> inactive)
    {
        // Switching off comes first, so an object present in both lists ends up active.
        SetActive(false, inactive);
        SetActive(true, active);
    }

    public static void SetActive(bool active, List<GameObject> all)
    {
        for (var i = 0; i < all.Count; i++)
            all[i].SetActive(active);
    }

    public void SetButtonsColors(Button active, List<Button> buttons)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].TargetGraphic is { } graphic)
                graphic.Color = buttons[i] == active ? _selectedTabColor : _unselectedTabColor;
        }
    }

    protected override void OnDestroy()
    {
        // A window destroyed while open would leave the input manager and the UI manager flagged
        // as if it were still there.
        if (IsPanelOpen)
            CloseWindow();
    }

    // Sends need a selected input whose text is a usable number: a NaN speed would wreck the bodies.
    private bool TryReadTweak(out float value)
    {
        // The out value needs a start for the case where no field is selected and the parse never
        // runs.
        value = 0f;
        return _tweakableField != null
               && float.TryParse(_tweakableField.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
               && float.IsFinite(value);
    }

    private void PutValue(float value)
    {
        // At most three decimals are written: 0.12345 becomes "0.123" and 2 stays "2", so reading
        // a value and sending it back can round it. The invariant format matches the one
        // TryReadTweak parses.
        if (_tweakableField != null)
            _tweakableField.Text = value.ToString("0.###", CultureInfo.InvariantCulture);
    }

    private void StartNewGame()
    {
        // Closing the window comes first, so the new game does not begin in the waiting state of
        // an open window.
        ShowPopup();
        _coreGame?.OnNewGame();
    }

    private void CloseWindow() => SetWindowVisible(false);

    private void SetWindowVisible(bool open)
    {
        // The three parts are independent: before Init there is no game, and only the canvas group
        // is changed.
        if (_adminWindowCanvasGroup != null)
        {
            _adminWindowCanvasGroup.Interactable = open;
            _adminWindowCanvasGroup.BlocksRaycasts = open;
            _adminWindowCanvasGroup.Alpha = open ? 1f : 0f;
            // Hidden, the window costs nothing to lay out or draw.
            _adminWindowCanvasGroup.GameObject.SetActive(open);
        }
        var input = _coreGame?.InputManager;
        if (input != null)
        {
            input.IsAdminPanelOpen = open;
            // The rectangle is handed over with every change, so the input manager has it by the
            // time the flag says the window is open.
            if (WindowRect != null)
                input.AdminPanelRect = WindowRect;
        }
        // The game waits under the open window, so taps on its controls never run or throw.
        var ui = _coreGame?.UIManager;
        if (ui != null)
            ui.IsShowingPopUp = open;
    }

    private void CollectTabs()
    {
        // The lists are filled on the first call and kept. All pages and buttons have to be
        // assigned before that, because a missing one is skipped and those after it move down an
        // index.
        if (_tabPages.Count > 0)
            return;
        // The order must follow the numeric values of TabType, and the button order below must
        // match it, since ShowTab uses one index for both.
        foreach (var page in new[] { _infoTab, _logTab, _customTab, _tweakableTab, _gameStatsTab })
            if (page != null)
                _tabPages.Add(page);
        foreach (var button in new[] { _infoButton, _logButton, _customButton, _tweakableButton, _gameStatsButton })
            if (button != null)
                _tabButtons.Add(button);
    }

    private static Vector2 ScreenSize()
    {
        var platform = Application.Current.Platform;
        return new Vector2(platform.ScreenWidth, platform.ScreenHeight);
    }
}
