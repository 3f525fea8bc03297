using Dodgeball.Match.Controllers;
using Dodgeball.Presentation.Screens;

namespace Dodgeball.Match.Hud;

/// <summary>The match's screen manager.</summary>
public class UIManager : BaseUIManager
{
    public virtual void DisplayEndBtnText(bool isWin) { }

    public virtual void InitHelpArrows(List<EntityController> characters) { }
}
