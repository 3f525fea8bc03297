using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Presentation.Screens;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Presentation.Canvas;

/// <summary>The built interface: its canvas manager and the pieces other managers are given in the main scene.</summary>
public sealed class GameCanvas
{
    internal GameCanvas(GameObject root, Engine.UI.Canvas canvas, CanvasManager manager, CanvasAnimator animator)
    {
        Root = root;
        Canvas = canvas;
        CanvasManager = manager;
        Animator = animator;
    }

    public GameObject Root { get; }
    public Engine.UI.Canvas Canvas { get; }
    public CanvasManager CanvasManager { get; }
    public CanvasAnimator Animator { get; }

    /// <summary>Where 2D effects (flying texts) are placed.</summary>
    public Transform EffectsRoot { get; internal set; } = null!;

    /// <summary>Where the match puts its edge arrows.</summary>
    public RectTransform ArrowContainer { get; internal set; } = null!;

    /// <summary>The panels a press on which starts no drag: buttons and windows.</summary>
    public RectTransform[] InterfaceRects { get; internal set; } = Array.Empty<RectTransform>();

    /// <summary>The floating stick (it shows under the finger).</summary>
    public VirtualJoystick Joystick { get; internal set; } = null!;

    /// <summary>The opponents of the level at the bottom of the screen.</summary>
    public OpponentsBar OpponentsBar { get; internal set; } = null!;

    /// <summary>The hint pop-up's instruction label (the match's tutorial text).</summary>
    public Text HintText { get; internal set; } = null!;

    /// <summary>The end screen button's two labels: one for a win, one for a loss.</summary>
    public Text ContinueTextWin { get; internal set; } = null!;
    public Text ContinueTextLose { get; internal set; } = null!;

    public Button PlayButton { get; internal set; } = null!;
    public Button ContinueButton { get; internal set; } = null!;
    public Button SettingsButton { get; internal set; } = null!;
    public Button StartSettingsButton { get; internal set; } = null!;
    public Button SoundButton { get; internal set; } = null!;
    public Button CloseSettingsButton { get; internal set; } = null!;
    public Button StatsButton { get; internal set; } = null!;
    public Button CloseStatsButton { get; internal set; } = null!;

    /// <summary>Gives the screen flow its canvas and the input manager the panels that are not playable area.</summary>
    public void Attach(CoreUIManager ui, InputManager? input)
    {
        ui.CanvasManager = CanvasManager;
        ui.canvasInteractive = Canvas;
        ui.rootAllUIEffects = EffectsRoot;
        if (input != null)
            input.allUIRect = InterfaceRects;
    }
}
