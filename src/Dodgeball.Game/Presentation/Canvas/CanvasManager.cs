using System.Collections;
using System.Globalization;
using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Presentation.Canvas;

/// <summary>
/// Owns the game's interface canvas: fits its panel into the safe area, drives the canvas animation
/// that shows and hides the start screen, the end screen, the header and the hint pop-up, counts the
/// header's numbers up and down when the statistics change, and runs the settings window and the
/// sound toggle. A missing start or end screen passes straight on to the next step of the flow.
/// </summary>
public class CanvasManager : Component, IUpdate, IAnimationEventReceiver
{
    public const string ParamShowScreenPlay = "ShowScreenPlay";
    public const string ParamShowScreenEnd = "ShowScreenEnd";
    public const string ParamShowTuto = "ShowTuto";
    public const string ParamShowHeader = "ShowHeader";
    public const string ParamShowTutoID = "ShowTutoID";
    public const string EventHidePlay = "AnimEventHidePlay";
    public const string EventHideEnd = "AnimEventHideEnd";
    public const string EventHideTuto = "AnimEventHideTuto";

    /// <summary>The hint pop-up is shown; it holds the enemies until the first drag.</summary>
    public bool IsInTuto = true;

    public GameObject? CanvasObject;
    public RectTransform? Panel;
    public Rect LastSafeArea;
    public Engine.Rendering.Camera? EffectCamera;
    public GameObject? StartObjectSpawned;
    public GameObject? TutoObjectSpawned;
    public GameObject? EndObjectSpawned;
    public GameObject? SettingsScreen;
    public TutoType TypeTuto = TutoType.Sling;
    public Transform? LevelBar;
    public int LevelBarType;
    public Transform? Coins;
    public GameObject? ScoreObjectRef;
    public Image? SoundIcon;
    public UISprite? SoundOff;
    public UISprite? SoundOn;
    public bool ListenToGameStats = true;
    public bool DisplayRealLevel = true;

    /// <summary>The statistics menu opened from the settings window; made ready once the statistics are loaded.</summary>
    public Screens.MenuStats? StatsMenu;

    /// <summary>The band of counters along the top; world labels keep below it.</summary>
    public RectTransform? Header;
    /// <summary>The on-screen stick; switched off while a screen or the settings window covers the game.</summary>
    public GameObject? JoystickObject;
    /// <summary>A line over every screen for what the player must be told (a level that could not be loaded).</summary>
    public Text? Notice;
    public GameObject? NoticeBox;
    public const float NoticeSeconds = 4f;

    private CanvasAnimator? _animator;
    private bool _isSoundOn = true;
    private bool _created;
    private int _score;
    private int _resources;
    private int _level;
    private float _progress;
    // Each counter keeps its animation and runs it again at every change, rather than a new routine each time.
    [NonSerialized] private readonly NumberAnimation _scoreAnimation = new();
    [NonSerialized] private readonly NumberAnimation _resourceAnimation = new();
    [NonSerialized] private readonly NumberAnimation _levelAnimation = new();
    // Not stopped by the next change: overlapping runs each need a body of their own.
    [NonSerialized] private readonly ReusableRoutinePool<NumberAnimation> _nextLevelAnimations = new();
    [NonSerialized] private readonly FillAnimation _progressAnimation = new();
    private Text? _scoreText;
    private Text? _resourceText;
    private Transform? _resourceIcon;
    private Text? _levelText;
    private Text? _nextLevelText;
    private Image? _progressFill;
    private OnInfoGamestatChanged? _onProgress;
    private OnInfoGamestatChanged? _onScore;
    private OnInfoGamestatChanged? _onCurrency;

    public GameObject? ScoreObject => ScoreObjectRef;

    public bool IsSoundOn => _isSoundOn;

    /// <summary>The hint's parts, faded out while the start screen shows its own tap hint.</summary>
    public List<CanvasGroup> HintParts = new();

    /// <summary>The stick is put away though no screen covers the game (the win view, where it would hide the winner).</summary>
    public bool IsStickOff;

    /// <summary>A screen or window is over the game (the stick is off then).</summary>
    public bool IsGameCovered { get; private set; } = true;

    /// <summary>The header's lower edge in pixels from the bottom; infinite while no header is shown.</summary>
    public float HeaderBottom => Header != null && Header.GameObject.ActiveInHierarchy ? Header.ScreenRect.Y : float.PositiveInfinity;

    public CanvasAnimator? Animator => _animator;

    public int Score
    {
        get => _score;
        set
        {
            if (_scoreText == null)
            {
                Log.Info("find again");
                _scoreText = LevelBarType == 2 ? ChildText(LevelBar, 4) : ScoreObjectRef?.GetComponent<Text>();
            }
            _scoreAnimation.Stop();
            if (_scoreText != null)
                StartNumber(_scoreAnimation, _scoreText, _score, value, null);
            _score = value;
        }
    }

    public int Resources
    {
        get => _resources;
        set
        {
            _resourceText ??= ChildText(Coins, 1);
            _resourceIcon ??= Child(Coins, 0);
            _resourceAnimation.Stop();
            if (_resourceText != null)
                StartNumber(_resourceAnimation, _resourceText, _resources, value, _resourceIcon);
            _resources = value;
        }
    }

    public int Level
    {
        get => _level;
        set
        {
            _levelText ??= ChildText(LevelBar, 1);
            _nextLevelText ??= ChildText(LevelBar, 3);
            _levelAnimation.Stop();
            if (!DisplayRealLevel)
                value = Core?.RealLevel ?? value;
            if (_levelText != null)
                StartNumber(_levelAnimation, _levelText, _level, value, null);
            if (_nextLevelText != null)
                StartNumber(_nextLevelAnimations.Free() ?? _nextLevelAnimations.Add(new NumberAnimation()), _nextLevelText, _level + 1, value + 1, null);
            _level = value;
        }
    }

    public float Progress
    {
        get => _progress;
        set
        {
            if (LevelBarType is 0 or 3)
            {
                _progressFill ??= Child(Child(LevelBar, 2), 0)?.GameObject.GetComponent<Image>();
                if (_progressFill != null)
                {
                    var from = _progress;
                    if (_progressAnimation.IsRunning)
                    {
                        _progressAnimation.Stop();
                        from = _progressFill.FillAmount;
                        _progress = from;
                    }
                    _progressAnimation.Fill = _progressFill;
                    _progressAnimation.From = from;
                    _progressAnimation.To = value;
                    StartAnimation(_progressAnimation);
                }
            }
            _progress = value;
        }
    }

    private CoreGameManager? Core => CoreGameManager.Instance;

    protected override void Start()
    {
        if (_created)
            return;
        _created = true;
        CanvasObject ??= GameObject;
        if (Panel == null && CanvasObject.Transform.ChildCount > 0)
            Panel = CanvasObject.Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        _animator = CanvasObject.GetComponent<CanvasAnimator>();
        TutoObjectSpawned?.SetActive(false);
        Refresh();
        StartRoutine(SetupRoutine());
    }

    public void Update()
    {
        Refresh();
        var covered = IsShown(StartObjectSpawned) || IsShown(EndObjectSpawned) || IsShown(SettingsScreen) || (StatsMenu != null && IsShown(StatsMenu.GameObject));
        IsGameCovered = covered;
        var hintAlpha = IsShown(StartObjectSpawned) ? 0f : 1f;
        for (var i = 0; i < HintParts.Count; i++)
            HintParts[i].Alpha = hintAlpha;
        if (JoystickObject == null)
            return;
        var stick = !covered && !IsStickOff;
        if (JoystickObject.ActiveSelf == stick)
            return;
        // Put away under a held finger it would never see the release, and the next touch would
        // steer from the old one's centre.
        if (!stick)
            JoystickObject.GetComponent<VirtualJoystick>()?.Reset();
        JoystickObject.SetActive(stick);
    }

    private bool IsShown(GameObject? screen) => screen != null && screen.ActiveSelf;

    /// <summary>Applies the platform's safe area when it changed since the last time.</summary>
    public void Refresh()
    {
        var area = GetSafeArea();
        if (area != LastSafeArea)
            ApplySafeArea(area);
    }

    public Rect GetSafeArea() => UISystem.Current?.SafeArea ?? new Rect(0f, 0f, ScreenWidth, ScreenHeight);

    public void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        var width = ScreenWidth;
        var height = ScreenHeight;
        if (Panel != null && width > 0 && height > 0)
        {
            Panel.AnchorMin = new Vector2(r.X / width, r.Y / height);
            Panel.AnchorMax = new Vector2((r.X + r.Width) / width, (r.Y + r.Height) / height);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            GameObject.Name, r.X, r.Y, r.Width, r.Height, width, height));
        if (EffectCamera != null)
        {
            EffectCamera.Orthographic = true;
            EffectCamera.OrthographicSize = height * 0.5f;
        }
    }

    /// <summary>
    /// Takes the header's numbers from the statistics of the new game: the score of this game, the
    /// level it plays (the level's current value), its progress and the coin balance (the currency's
    /// stored value). The sound icon shows the saved setting.
    /// </summary>
    public virtual void Reset()
    {
        if (CoreData.Instance == null)
            return;
        Score = (int)InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.Score);
        Level = (int)InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.Level);
        Progress = InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.LevelProgress);
        Resources = (int)InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.SoftCurrency);
        ReadSoundSetting();
    }

    public void ChangedLevel(float oldValue, float newValue) => Level = (int)newValue;

    public void ChangedScore(float oldValue, float newValue) => Score = (int)newValue;

    public void ChangedProgress(float oldValue, float newValue) => Progress = newValue;

    public void ChangedCurrency(float oldValue, float newValue) => Resources = (int)newValue;

    public void ShowScreenPlay(bool show)
    {
        Log.Info("show play screen : " + (show ? "True" : "False"));
        if (StartObjectSpawned != null)
        {
            _animator?.SetBool(ParamShowScreenPlay, show);
            return;
        }
        if (show)
            Core?.UIManager?.OnClickPlay_TitleScreen();
        ShowHeader(true);
    }

    /// <summary>Shows or leaves the end screen; false when there is none (the next game then starts at once).</summary>
    public bool ShowScreenEnd(bool show, bool success)
    {
        Log.Info("show end screen : " + (show ? "True" : "False"));
        if (EndObjectSpawned == null)
        {
            if (show)
                Core?.UIManager?.HideDeathScreen();
            else
                ShowHeader(true);
            return false;
        }
        ShowHeader(false);
        _animator?.SetBool(ParamShowScreenEnd, show);
        if (show)
        {
            Child(EndObjectSpawned.Transform, 1)?.GameObject.SetActive(!success);
            Child(EndObjectSpawned.Transform, 2)?.GameObject.SetActive(success);
        }
        return true;
    }

    /// <summary>Shows the notice line for a few seconds of real time.</summary>
    public void ShowNotice(string text)
    {
        if (Notice == null)
            return;
        Notice.Content = text;
        (NoticeBox ?? Notice.GameObject).SetActive(true);
        if (_noticeRoutine != null)
            StopRoutine(_noticeRoutine);
        _noticeRoutine = StartRoutine(HideNoticeLater());
    }

    private Routine? _noticeRoutine;

    private IEnumerator HideNoticeLater()
    {
        yield return new WaitForSecondsRealtime(NoticeSeconds);
        (NoticeBox ?? Notice?.GameObject)?.SetActive(false);
        _noticeRoutine = null;
    }

    public void ShowHeader(bool show) => _animator?.SetBool(ParamShowHeader, show);

    public virtual void ShowTuto(bool show) => SetTuto(show, (int)TypeTuto);

    public virtual void ShowTuto(bool show, int id) => SetTuto(show, id);

    public void HideTuto() => ShowTuto(false);

    public void ShowSettings()
    {
        SettingsScreen?.SetActive(true);
        Core?.TogglePause(true, false);
        Core?.UIManager?.ReportMenu("settings", true);
    }

    public void HideSettings()
    {
        SettingsScreen?.SetActive(false);
        Core?.TogglePause(false, false);
        Core?.UIManager?.ReportMenu("settings", false);
    }

    public void ClickPlay()
    {
        ShowScreenPlay(false);
        if (TypeTuto != TutoType.Disabled)
            ShowTuto(true);
        ShowHeader(true);
    }

    public void ClickContinue() => ShowScreenEnd(false, true);

    public void ClickSound()
    {
        _isSoundOn = !_isSoundOn;
        ShowSoundIcon();
        var save = Core?.SaveManager;
        if (save == null)
            return;
        save.VolumeSFX = _isSoundOn ? 1f : 0f;
        // A setting the player chose is written now, not only when a level ends or the game quits.
        save.ForceSave();
    }

    public void AnimEventHidePlay() => StartObjectSpawned?.SetActive(false);

    public void AnimEventHideEnd() => EndObjectSpawned?.SetActive(false);

    public void AnimEventHideTuto() => TutoObjectSpawned?.SetActive(false);

    public void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case EventHidePlay:
                AnimEventHidePlay();
                break;
            case EventHideEnd:
                AnimEventHideEnd();
                break;
            case EventHideTuto:
                AnimEventHideTuto();
                break;
        }
    }

    private void SetTuto(bool show, int id)
    {
        var tutorials = Core?.TutoManager;
        if (show)
        {
            IsInTuto = true;
            _animator?.SetBool(ParamShowTuto, true);
            _animator?.SetInteger(ParamShowTutoID, id);
            tutorials?.ShowTutoPopup();
            return;
        }
        IsInTuto = false;
        _animator?.SetBool(ParamShowTuto, false);
        tutorials?.OnHideCurrentTutoPopup();
        ShowHeader(true);
    }

    private IEnumerator SetupRoutine()
    {
        while (Core == null)
            yield return null;
        RefreshTexts();
        while (Core != null && Core.IsGameRunning)
            yield return null;
        while (CoreData.Instance == null || CoreData.Instance.allInfosGamestat.Length <= (int)EnumGamestatTypeStd.SoftCurrency)
            yield return null;
        StatsMenu?.Init();
        // The level is not followed: the header shows the level being played, taken at each new
        // game, and a win raises the stored level while that level is still on screen.
        if (ListenToGameStats && _onProgress == null)
        {
            _onProgress = ChangedProgress;
            _onScore = ChangedScore;
            _onCurrency = ChangedCurrency;
            InfoGamestat.GetGameStat(EnumGamestatTypeStd.LevelProgress).AddListenerCurrent(_onProgress);
            InfoGamestat.GetGameStat(EnumGamestatTypeStd.Score).AddListenerCurrent(_onScore);
            InfoGamestat.GetGameStat(EnumGamestatTypeStd.SoftCurrency).AddListenerPersistent(_onCurrency);
        }
        while (Application.CurrentOrNull == null)
            yield return null;
        ReadSoundSetting();
    }

    private void ReadSoundSetting()
    {
        _isSoundOn = (Core?.SaveManager?.VolumeSFX ?? 0.5f) > 0f;
        ShowSoundIcon();
    }

    protected override void OnDestroy()
    {
        if (_onProgress == null || CoreData.Instance == null || CoreData.Instance.allInfosGamestat.Length <= (int)EnumGamestatTypeStd.SoftCurrency)
            return;
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.LevelProgress).RemoveListenerCurrent(_onProgress);
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.Score).RemoveListenerCurrent(_onScore!);
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.SoftCurrency).RemoveListenerPersistent(_onCurrency!);
    }

    /// <summary>Writes every label of the canvas in the current language.</summary>
    public void RefreshTexts()
    {
        var labels = new List<LocalizedText>();
        GameObject.GetComponentsInChildren(labels, true);
        for (var i = 0; i < labels.Count; i++)
            labels[i].Refresh();
    }

    private void ShowSoundIcon()
    {
        if (SoundIcon != null)
            SoundIcon.Sprite = _isSoundOn ? SoundOn : SoundOff;
    }

    private void StartNumber(NumberAnimation animation, Text text, float from, float to, Transform? icon)
    {
        animation.Text = text;
        animation.From = from;
        animation.To = to;
        animation.Icon = icon;
        StartAnimation(animation);
    }

    private void StartAnimation(ReusableRoutine animation)
    {
        if (GameObject.ActiveInHierarchy)
            RunRoutine(animation);
    }

    // About one second of game time: the number eases to its target while the text swells a little.
    private sealed class NumberAnimation : ReusableRoutine
    {
        public Text? Text;
        public float From;
        public float To;
        public Transform? Icon;
        private float _t;
        private float _shown;
        private bool _started;

        public override void Reset()
        {
            _t = 0f;
            _shown = float.NaN;
            _started = false;
        }

        public override bool MoveNext()
        {
            if (_started)
            {
                if (_t >= 1f)
                    return false;
                _t = Mathf.MoveTowards(_t, 1f, Time.DeltaTime);
            }
            _started = true;
            var text = Text;
            if (text == null || text.IsDestroyed)
                return false;
            var s = Mathf.SmoothStep(0f, 1f, _t);
            // Written only when the whole number changes, from the table of number strings.
            // Adding 0 turns a rounded -0 into 0, which never reads "-0".
            var value = MathF.Round(Mathf.Lerp(From, To, s), MidpointRounding.AwayFromZero) + 0f;
            if (value != _shown)
            {
                _shown = value;
                text.Content = NumberStrings.Of(value);
            }
            var scale = 1f + 0.05f * (ShakeCurve?.Evaluate(_t) ?? 0f);
            text.Transform.LocalScale = new Vector3(scale, scale, scale);
            if (Icon != null && !Icon.IsDestroyed)
                Icon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Mathf.SmoothStep(0f, 1080f, _t) * Mathf.Deg2Rad);
            return true;
        }
    }

    private sealed class FillAnimation : ReusableRoutine
    {
        public Image? Fill;
        public float From;
        public float To;
        private float _t;
        private bool _started;

        public override void Reset()
        {
            _t = 0f;
            _started = false;
        }

        public override bool MoveNext()
        {
            if (_started)
            {
                if (_t >= 1f)
                    return false;
                _t = Mathf.MoveTowards(_t, 1f, Time.DeltaTime);
            }
            _started = true;
            if (Fill == null || Fill.IsDestroyed)
                return false;
            Fill.FillAmount = Mathf.Lerp(From, To, Mathf.SmoothStep(0f, 1f, _t));
            return true;
        }
    }

    private static Engine.Mathematics.AnimationCurve? ShakeCurve => CurveManager.Instance?.curveShakeCam;

    private static Transform? Child(Transform? parent, int index) =>
        parent != null && !parent.IsDestroyed && index < parent.ChildCount ? parent.GetChild(index) : null;

    private static Text? ChildText(Transform? parent, int index) => Child(parent, index)?.GameObject.GetComponent<Text>();

    private static int ScreenWidth => Application.CurrentOrNull?.Platform.ScreenWidth ?? 0;

    private static int ScreenHeight => Application.CurrentOrNull?.Platform.ScreenHeight ?? 0;
}
