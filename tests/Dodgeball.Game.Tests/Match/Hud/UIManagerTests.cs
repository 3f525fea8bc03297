/*
 * Checks what the match interface does with a level's enemies: it hands out help arrows, reuses
 * them for the next level and gives out nicknames. The constructor wires the manager by hand with
 * an arrow template and a container under a canvas, then initialises it and runs one frame. The
 * tests then pass lists of bare enemies to InitHelpArrows, which sets both arrow targets and
 * nicknames, and read the results from the manager's arrow list and from the enemies' labels.
 */
using Dodgeball.Content.Hud;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Hud;

namespace Dodgeball.Game.Tests.Match.Hud;

public sealed class UIManagerTests : IDisposable
{
    private readonly ToolboxApp _app = new();
    private readonly UIManager _ui;
    private readonly Transform _container;

    public UIManagerTests()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var container = new GameObject("Arrows");
        container.AddComponent<RectTransform>();
        container.Transform.SetParent(canvas.Transform, false);
        _container = container.Transform;
        _ui = new GameObject("UIManager").AddComponent<UIManager>();
        _ui.ArrowTemplate = HudTemplates.BuildHelpArrow();
        _ui.ArrowContainer = _container;
        _ui.Init(_app.Core!);
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    private static List<EntityController> Enemies(int count)
    {
        var list = new List<EntityController>();
        for (var i = 0; i < count; i++)
        {
            var obj = new GameObject("Enemy " + i);
            var enemy = obj.AddComponent<EnemyCharacter>();
            enemy.Entity = obj.AddComponent<CharacterEntity>();
            // The label sits on a child object because the nickname is looked up among the enemy's
            // children; InitHelpArrows fills it in.
            var label = new GameObject("Nickname");
            label.Transform.SetParent(obj.Transform, false);
            label.AddComponent<EnemyNickname>().Label = label.AddComponent<WorldText>();
            list.Add(enemy);
        }
        return list;
    }

    [Fact]
    public void Each_level_gets_one_arrow_per_enemy_and_arrows_of_the_last_level_are_taken_again()
    {
        var first = Enemies(3);
        _ui.InitHelpArrows(first);
        Assert.Equal(3, _ui.Arrows.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(first[i], _ui.Arrows[i].Target);
            Assert.Same(_container, _ui.Arrows[i].Transform.Parent);
            Assert.False(_ui.Arrows[i].IsVisible);
        }

        // Fewer enemies than arrows: the first two arrows get new targets, and the third is kept
        // without one and hidden.
        var second = Enemies(2);
        _ui.InitHelpArrows(second);
        // Objects are destroyed at the end of a frame, so the child count below is read only after
        // a step.
        _app.Step();

        Assert.Equal(3, _ui.Arrows.Count);
        Assert.Equal(3, _container.ChildCount);
        Assert.Same(second[0], _ui.Arrows[0].Target);
        Assert.Same(second[1], _ui.Arrows[1].Target);
        Assert.Null(_ui.Arrows[2].Target);
        Assert.False(_ui.Arrows[2].IsVisible);
    }

    [Fact]
    public void Every_enemy_of_a_level_shows_a_different_nickname_from_the_list()
    {
        var enemies = Enemies(4);
        _ui.InitHelpArrows(enemies);

        // A set drops repeats: four enemies with one shared name would leave three entries and
        // fail the final count.
        var names = new HashSet<string>();
        foreach (var enemy in enemies)
        {
            var label = enemy.GetComponentInChildren<EnemyNickname>()!;
            Assert.Contains(label.Text, NameList.NAMES);
            Assert.Equal(NameList.NAMES[label.NameIndex], label.Text);
            names.Add(label.Text);
        }
        Assert.Equal(4, names.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_button_shows_exactly_one_of_its_labels(bool win)
    {
        _ui.BtnTextWin = new GameObject("Next");
        _ui.BtnTextLoose = new GameObject("Retry");
        _ui.DisplayEndBtnText(win);
        // For a win the first label is active and the second is not; for a loss it is the reverse,
        // so showing both or neither fails.
        Assert.Equal(win, _ui.BtnTextWin.ActiveSelf);
        Assert.Equal(!win, _ui.BtnTextLoose.ActiveSelf);
    }
}
