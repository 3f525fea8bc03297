using Dodgeball.Engine.Core;

namespace Dodgeball.Presentation.Canvas;

/// <summary>The game's interface canvas: screens, header counters and the hint pop-up.</summary>
public class CanvasManager : Component
{
    /// <summary>The hint pop-up is shown; it holds the enemies until the first drag.</summary>
    public bool IsInTuto = true;

    public virtual void ShowTuto(bool show, int id) => IsInTuto = show;

    public virtual void ShowTuto(bool show) => ShowTuto(show, 0);
}
