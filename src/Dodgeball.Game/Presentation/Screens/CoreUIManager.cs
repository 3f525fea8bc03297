using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Frame.Core;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Presentation.Sound;
using Dodgeball.Tuning.Admin;

namespace Dodgeball.Presentation.Screens;

/// <summary>
/// The framework's screen flow: start screen, play, end screen, next game. Its three flags stop the
/// game while any is set. The canvas manager draws and animates the screens; the game adds its own
/// reactions through its UI manager.
/// </summary>
public sealed class CoreUIManager : Component
{
    public const string MenuStartScreen = "core_start_screen";
    public const string MenuEndScreen = "core_end_screen";

    public CanvasManager? CanvasManager;

    /// <summary>The administration screen; absent from a player build's scene.</summary>
    public AdminScreenManager? AdminPanel;

    /// <summary>The interface node under which 2D effects are placed.</summary>
    public Transform? rootAllUIEffects;

    /// <summary>The interactive canvas; other parts anchor interface objects to it and read its scale.</summary>
    public Engine.UI.Canvas? canvasInteractive;

    public Text? txtFPS;
    public Text? txtMemory;
    public SoundSettings soundShowDeathMenu = new(SoundRef.Core_MoonFeedbackB);
    public SoundSettings soundHideDeathMenu = new(SoundRef.Core_SoftClick);

    /// <summary>Also told of every menu shown and left, besides the frame's analytics event manager.</summary>
    public IMenuEventSink? MenuEvents { get; set; }

    private CoreGameManager? _game;

    public bool IsShowingDeathScreen { get; private set; }
    public bool IsShowingStartScreen { get; private set; }
    public bool IsShowingPopUp { get; set; }

    public BaseUIManager? uiManagerSpecific => _game?.GameManagerSpecific?.GetUIManager();

    public void Init(CoreGameManager game)
    {
        _game = game;
        IsShowingPopUp = false;
        uiManagerSpecific?.Init(game);
        AdminPanel?.Init(game);
    }

    public void Reset()
    {
        if (_game != null && (Frame.Data.Options.Instance?.isRelease ?? false))
        {
            txtFPS?.GameObject.SetActive(false);
            txtMemory?.GameObject.SetActive(false);
        }
        uiManagerSpecific?.Reset();
        CanvasManager?.Reset();
    }

    public void DoUpdate() => uiManagerSpecific?.DoUpdate();

    public bool ShowStartScreen()
    {
        Log.Info("Template-Show start screen");
        if (IsShowingStartScreen)
            return false;
        IsShowingStartScreen = true;
        ReportMenu(MenuStartScreen, true);
        CanvasManager?.ShowScreenPlay(true);
        return uiManagerSpecific?.ShowStartScreen() ?? true;
    }

    public void OnClickPlay_TitleScreen()
    {
        Log.Info("Template-Click play");
        if (!IsShowingStartScreen)
            return;
        HideStartScreen();
        if (_game?.InputManager != null)
            _game.InputManager.WasClickReleasedAfterStart = false;
        uiManagerSpecific?.OnClickPlay_TitleScreen();
    }

    public void HideStartScreen()
    {
        Log.Info("Template-Hide start screen");
        ReportMenu(MenuStartScreen, false);
        IsShowingStartScreen = false;
        _game?.TogglePause(false, false);
        CanvasManager?.ClickPlay();
    }

    public void ShowDeathScreen(bool isSuccess)
    {
        if (_game?.GameManagerSpecific is { IsPlayerPlaying: false })
        {
            if (_game.InputManager != null)
                _game.InputManager.WasClickReleasedAfterStart = false;
            _game.OnNewGame();
            return;
        }
        if (IsShowingDeathScreen)
            return;
        Log.Info("Template-Show death screen");
        ReportMenu(MenuEndScreen, true);
        IsShowingDeathScreen = true;
        // Without a canvas there is no end screen object either: leave it at once.
        var shown = false;
        if (CanvasManager != null)
            shown = CanvasManager.ShowScreenEnd(true, isSuccess);
        else
            HideDeathScreen();
        PlaySound(soundShowDeathMenu);
        if (shown)
            _game?.TogglePause(true, false);
        StartRoutine(SaveAfterOneFrame());
    }

    public void HideDeathScreen()
    {
        Log.Info("Template-Hide death screen");
        if (!IsShowingDeathScreen)
            return;
        ReportMenu(MenuEndScreen, false);
        IsShowingDeathScreen = false;
        CanvasManager?.ClickContinue();
        PlaySound(soundHideDeathMenu);
        uiManagerSpecific?.HideDeathScreen();
    }

    public void OnChangedNbPoints()
    {
    }

    /// <summary>Reports a menu shown or left to the analytics event manager (and to <see cref="MenuEvents"/>).</summary>
    public void ReportMenu(string menuName, bool entering)
    {
        var events = _game?.EventManager;
        if (entering)
        {
            events?.SendEnterMenuEvent(menuName);
            MenuEvents?.SendEnterMenuEvent(menuName);
        }
        else
        {
            events?.SendExitMenuEvent(menuName);
            MenuEvents?.SendExitMenuEvent(menuName);
        }
    }

    private void PlaySound(SoundSettings sound) => _game?.SoundManager?.PlayFromTransformLocalNeutral(sound, Transform);

    private IEnumerator SaveAfterOneFrame()
    {
        yield return null;
        if (IsShowingDeathScreen)
            _game?.CoreData?.SaveAllToLocalSave();
    }
}
