using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Screens;

/// <summary>
/// The framework's screen flow: start screen, play, end screen, next game. Its three flags stop the
/// game while any is set. The screens' drawing and the menu analytics join with the canvas manager
/// and the event manager.
/// </summary>
public sealed class CoreUIManager : Component
{
    private CoreGameManager? _game;

    public Dodgeball.Presentation.Canvas.CanvasManager? CanvasManager;
    public bool IsShowingDeathScreen { get; private set; }
    public bool IsShowingStartScreen { get; private set; }
    public bool IsShowingPopUp { get; set; }

    public BaseUIManager? uiManagerSpecific => _game?.GameManagerSpecific?.GetUIManager();

    public void Init(CoreGameManager game)
    {
        _game = game;
        IsShowingPopUp = false;
        uiManagerSpecific?.Init(game);
    }

    public void Reset() => uiManagerSpecific?.Reset();

    public void DoUpdate() => uiManagerSpecific?.DoUpdate();

    public bool ShowStartScreen()
    {
        Log.Info("Template-Show start screen");
        if (IsShowingStartScreen)
            return false;
        IsShowingStartScreen = true;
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
        IsShowingStartScreen = false;
        _game?.TogglePause(false, false);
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
        IsShowingDeathScreen = true;
        // Without a canvas there is no end screen object: leave it at once, as the flow asks.
        HideDeathScreen();
        StartRoutine(SaveAfterOneFrame());
    }

    public void HideDeathScreen()
    {
        Log.Info("Template-Hide death screen");
        if (!IsShowingDeathScreen)
            return;
        IsShowingDeathScreen = false;
        uiManagerSpecific?.HideDeathScreen();
    }

    public void OnChangedNbPoints() { }

    private IEnumerator SaveAfterOneFrame()
    {
        yield return null;
        if (IsShowingDeathScreen)
            _game?.CoreData?.SaveAllToLocalSave();
    }
}
