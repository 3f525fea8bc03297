using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Screens;

/// <summary>The base of a game's own UI manager: its reactions to the framework's screen flow.</summary>
public abstract class BaseUIManager : Component
{
    protected CoreGameManager? _game;

    public virtual void Init(CoreGameManager game) => _game = game;
    public virtual void Reset() { }
    public virtual void DoUpdate() { }
    public virtual void UpdateInGameUIVisibility() { }
    public virtual bool ShowStartScreen() => true;
    public virtual void OnClickPlay_TitleScreen() { }
    public virtual void HideDeathScreen() { }
    public virtual void OnToggleNotificationTop(bool isActive) { }
}
