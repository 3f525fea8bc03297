using System.Numerics;
using Dodgeball.Content.Hud;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Hud;

namespace Dodgeball.Game.Tests.Match.Hud;

public sealed class ScreenHelpArrowTests : IDisposable
{
    private const float Width = 540f;
    private const float Height = 960f;

    private readonly ToolboxApp _app = new(withCore: false);
    private readonly Canvas _canvas;

    public ScreenHelpArrowTests()
    {
        // The camera stands at the origin looking along +Z; 20 units ahead the view spans about ±6.5 across.
        _app.Camera.PixelSizeOverride = new Vector2(Width, Height);
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    private static EntityController Enemy(Vector3 position, int life = 1)
    {
        var obj = new GameObject("Enemy");
        obj.Transform.Position = position;
        var controller = obj.AddComponent<EnemyCharacter>();
        controller.Entity = obj.AddComponent<CharacterEntity>();
        controller.Life = life;
        controller.Init(null!);
        return controller;
    }

    private ScreenHelpArrow Arrow(EntityController target)
    {
        var arrow = GameObject.Instantiate(HudTemplates.BuildHelpArrow(), _canvas.Transform);
        arrow.GameObject.SetActive(true);
        arrow.Init(_app.Camera);
        arrow.Target = target;
        return arrow;
    }

    private static float Alpha(ScreenHelpArrow arrow) => arrow.Image!.Alpha;

    [Theory]
    // Just off the right edge, at mid height: at the right margin, pointing right.
    [InlineData(8f, 0f, Width - 70f, Height / 2f, 1f)]
    // Off the left edge and high up: clamped into the top left corner, pointing left.
    [InlineData(-9f, 30f, 70f, Height - 70f, -1f)]
    public void An_enemy_off_the_side_gets_an_arrow_clamped_to_the_margins_pointing_its_way(float x, float y, float expectedX, float expectedY, float side)
    {
        var enemy = Enemy(new Vector3(x, y, 20f));
        var arrow = Arrow(enemy);
        Assert.Equal(0f, Alpha(arrow));

        _app.Step();

        Assert.Equal(1f, Alpha(arrow));
        var p = arrow.Transform.Position;
        Assert.Equal(expectedX, p.X, 2);
        if (y == 0f)
            Assert.Equal(_app.Camera.WorldToScreenPoint(enemy.Transform.Position).Y, p.Y, 2);
        else
            Assert.Equal(expectedY, p.Y, 2);
        // The arrow graphic points along its own up axis.
        Assert.Equal(side, arrow.Transform.Up.X, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    // Above the screen but across it horizontally: counted as on screen, so no arrow.
    [InlineData(1f, 40f)]
    public void An_enemy_across_the_screen_horizontally_shows_no_arrow(float x, float y)
    {
        var arrow = Arrow(Enemy(new Vector3(x, y, 20f)));
        _app.Step();
        Assert.Equal(0f, Alpha(arrow));
    }

    [Fact]
    public void The_arrow_of_an_enemy_that_dies_or_is_destroyed_disappears_in_the_next_frame()
    {
        var dying = Enemy(new Vector3(10f, 0f, 20f));
        var leaving = Enemy(new Vector3(-10f, 0f, 20f));
        var a = Arrow(dying);
        var b = Arrow(leaving);
        _app.Step();
        Assert.Equal(1f, Alpha(a));
        Assert.Equal(1f, Alpha(b));

        dying.Entity!.PrepareDeath(1);
        // Destruction takes effect at the end of the frame, like a level unloading under its arrows.
        GameObject.Destroy(leaving.GameObject);
        _app.Step();
        Assert.Equal(0f, Alpha(a));
        Assert.True(leaving.IsDestroyed);

        _app.Step();
        Assert.Equal(0f, Alpha(b));
    }
}
