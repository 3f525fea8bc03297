using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Controllers;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Presentation.Screens;

namespace Dodgeball.Match.Hud;

/// <summary>
/// The match's own part of the screen flow: the end screen's button label, the next game when the
/// end screen is left, the real start when play is pressed, the edge arrows towards enemies off
/// screen and the tutorial's label in the hint pop-up.
/// </summary>
public sealed class UIManager : BaseUIManager
{
    public Text? TutoText;
    public ScreenHelpArrow? ArrowTemplate;
    public Transform? ArrowContainer;
    public GameObject? BtnTextWin;
    public GameObject? BtnTextLoose;
    public OpponentsBar? OpponentsBar;

    // Arrows of earlier levels are taken again rather than left behind, so levels do not pile them up.
    [NonSerialized] private readonly List<ScreenHelpArrow> _arrows = new();
    [NonSerialized] private readonly List<EnemyNickname> _nicknames = new();
    [NonSerialized] private readonly List<EnemyNickname> _found = new();
    [NonSerialized] private int _opponents;

    public IReadOnlyList<ScreenHelpArrow> Arrows => _arrows;

    public override void Init(CoreGameManager game) => base.Init(game);

    /// <summary>The bar of opponents left follows the level's standing opponents.</summary>
    public override void DoUpdate()
    {
        var game = Manager.GameManager.Instance;
        var world = game?.world;
        if (_game?.UIManager?.CanvasManager is { } canvas)
            canvas.IsStickOff = game?.cam is { IsEnding: true };
        if (OpponentsBar == null || world == null)
            return;
        OpponentsBar.Show(_opponents, world.GetEnemyCount());
    }

    public override void HideDeathScreen()
    {
        base.HideDeathScreen();
        _game?.OnNewGame();
    }

    public override void OnClickPlay_TitleScreen()
    {
        base.OnClickPlay_TitleScreen();
        _game?.OnRealGameStarts();
    }

    public void DisplayEndBtnText(bool win)
    {
        BtnTextWin?.SetActive(win);
        BtnTextLoose?.SetActive(!win);
    }

    /// <summary>One edge arrow per enemy of the level just loaded; each enemy also gets its nickname.</summary>
    public void InitHelpArrows(List<EntityController> enemies)
    {
        var camera = _game?.cam?.CamCurrent;
        for (var i = 0; i < _arrows.Count; i++)
            if (Component.Exists(_arrows[i]))
                _arrows[i].Target = null;
        var used = 0;
        _opponents = 0;
        for (var i = 0; i < enemies.Count; i++)
            if (Component.Exists(enemies[i]))
                _opponents++;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!Component.Exists(enemy))
                continue;
            var arrow = TakeArrow(used++);
            if (arrow == null)
                break;
            var position = camera != null ? camera.WorldToScreenPoint(enemy.Transform.Position) : enemy.Transform.Position;
            arrow.Transform.SetPositionAndRotation(position, System.Numerics.Quaternion.Identity);
            arrow.Init(camera);
            arrow.Target = enemy;
        }
        ShowNicknames(enemies);
    }

    private ScreenHelpArrow? TakeArrow(int index)
    {
        while (index < _arrows.Count && !Component.Exists(_arrows[index]))
            _arrows.RemoveAt(index);
        if (index < _arrows.Count)
            return _arrows[index];
        if (ArrowTemplate == null)
            return null;
        var arrow = GameObject.Instantiate(ArrowTemplate, ArrowContainer);
        arrow.GameObject.SetActive(true);
        _arrows.Add(arrow);
        return arrow;
    }

    /// <summary>Gives every enemy of the level a different nickname.</summary>
    private void ShowNicknames(List<EntityController> enemies)
    {
        _nicknames.Clear();
        for (var i = 0; i < enemies.Count; i++)
        {
            if (!Component.Exists(enemies[i]))
                continue;
            _found.Clear();
            enemies[i].GetComponentsInChildren(_found, includeInactive: true);
            _nicknames.AddRange(_found);
        }
        if (_nicknames.Count == 0)
            return;
        var exclude = new int[Math.Min(_nicknames.Count, NameList.NAMES.Length - 1)];
        Array.Fill(exclude, -1);
        for (var i = 0; i < _nicknames.Count; i++)
        {
            var name = NameList.GetRandomName(exclude, out var index);
            exclude[i % exclude.Length] = index;
            _nicknames[i].SetName(name, index);
        }
        _nicknames.Clear();
    }
}
