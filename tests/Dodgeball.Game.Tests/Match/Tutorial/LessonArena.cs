using System.Numerics;
using Dodgeball.Content.Enemies;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Frame.Tutorials;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Hud;
using Dodgeball.Match.Tutorial;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Presentation.Screens;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Game.Tests.Match.Tutorial;

/// <summary>
/// The first-play level in the match rig: the lesson on the level root, the tutorial's opponent
/// from its template, the HUD's hint label, the canvas with its hint pop-up and a floating stick
/// that the scripted pointer drags.
/// </summary>
public sealed class LessonArena : IDisposable
{
    public const string NormalText = "Knock them all out!";

    public LessonArena()
    {
        EnemyTemplates.Register(Rig.App.Templates, Rig.Content);
        // The lesson drives the characters itself; the rig's driver only reads the input.
        Rig.Driver.DrivePlayer = false;

        var core = Rig.Core;
        var coreObject = core.GameObject;
        core.UIManager = coreObject.AddComponent<CoreUIManager>();
        Canvas = coreObject.AddComponent<CanvasManager>();
        core.UIManager.CanvasManager = Canvas;
        core.TutoManager = coreObject.AddComponent<TutorialManager>();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var label = new GameObject("TutoText");
        label.Transform.SetParent(canvas.Transform, false);
        Label = label.AddComponent<Text>();
        Label.Content = NormalText;
        Hud = Rig.Game.GameObject.AddComponent<UIManager>();
        Hud.TutoText = Label;
        Rig.Game.uiManager = Hud;

        var stick = new GameObject("Joystick");
        stick.Transform.SetParent(canvas.Transform, false);
        stick.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 300f);
        Joystick = stick.AddComponent<VirtualJoystick>();
        Joystick.FixePosition = false;

        Lesson = Rig.Level.GameObject.AddComponent<TutoManager>();
        Lesson.OrientationText = "Turn!";
        Lesson.ShootText = "Throw!";
        var opponent = GameObject.Instantiate(Rig.App.Templates.Get(EnemyTemplates.TutoEnemy), Rig.Level.Transform);
        Opponent = opponent.GetComponent<TutoEnemy>()!;
    }

    public MatchRig Rig { get; } = new();
    public CanvasManager Canvas { get; }
    public UIManager Hud { get; }
    public Text Label { get; }
    public VirtualJoystick Joystick { get; }
    public TutoManager Lesson { get; }
    public TutoEnemy Opponent { get; }
    public Character Player { get; private set; } = null!;

    /// <summary>Registers the level as the world does, then starts the lesson and shows hint 0.</summary>
    public void Start(Vector3 opponentAt, float opponentFacing, Vector3 playerAt, float playerFacing)
    {
        Opponent.Transform.SetPositionAndRotation(opponentAt, QuaternionMath.Euler(0f, opponentFacing, 0f));
        Player = Rig.StartLevel(playerAt, playerFacing);
        Rig.Driver.Bodies.Clear();
        Player.Joystick = Joystick;
        Lesson.Init(Rig.Game, Player);
        Canvas.ShowTuto(true, 0);
    }

    public void Step(int frames = 1) => Rig.Step(frames);

    public int StepUntil(Func<bool> condition, int maxFrames, string what) => Rig.StepUntil(condition, maxFrames, what);

    public void Dispose() => Rig.Dispose();
}
