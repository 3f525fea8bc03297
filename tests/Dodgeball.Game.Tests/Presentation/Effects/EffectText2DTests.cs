/*
 * Runs the real game until a level is in, then makes a flying score text from a template built in
 * code and follows it frame by frame. The text's position is compared with its world point
 * projected to the screen, first near the top of its fall, then at the end, and last it must be
 * gone.
 */
using System.Numerics;
using Dodgeball.App.Hosting;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Manager;
using Dodgeball.Presentation.Effects;
using Dodgeball.Game.Tests.Hosting;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Presentation.Effects;

public sealed class EffectText2DTests
{
    [Fact]
    public void A_screen_text_falls_from_above_onto_its_world_point_while_it_fades()
    {
        using var host = GameTestHost.Start();
        host.StepUntil(() => CoreGameManager.Instance is { HasGameLoaded: true } && GameManager.Instance?.world is { WaitForLoad: false }, 600);
        var core = CoreGameManager.Instance!;
        var template = GameObject.CreateTemplate("Score2D");
        var effect = template.AddComponent<EffectText2D>();
        effect.isAutoDestroy = false;
        effect.fUpDown = 60f;
        var label = new GameObject("Label");
        label.Transform.SetParent(template.Transform, false);
        label.AddComponent<RectTransform>();
        label.AddComponent<Text>();
        // The effect row is built by hand and initialised with the core before the effect manager
        // can make an effect from it.
        var row = new SpecialEffectInfos(EffectType.FlyingTextScoreSmall, 1) { effect = effect };
        row.Init(core);
        var at = new Vector3(1f, 1f, 2f);

        var made = (EffectText2D)core.EffectManager!.MakeNewEffect(row, at, Quaternion.Identity, false, 1f, 1.2f)!;
        made.SetupFlyFromSky("+3", Color.White, false);

        var camera = core.cam!.CamCurrent!;
        var target = camera.WorldToScreenPoint(at);
        Assert.Same(core.UIManager!.rootAllUIEffects, made.Transform.Parent);
        Assert.Equal("+3", made.txtFlying!.Content);
        Assert.Equal(target.X, made.Transform.Position.X, 1);
        // Set up with one frame step already taken: nearly the whole fall still to come.
        Assert.InRange(made.Transform.Position.Y, target.Y + 55f, target.Y + 60f);
        var alpha = made.txtFlying.Alpha;

        host.Step(59);
        // Projected again, since the camera may have moved during the fall.
        target = camera.WorldToScreenPoint(at);
        // Zero decimals: a match to the whole pixel is enough.
        Assert.Equal(target.Y, made.Transform.Position.Y, 0);
        Assert.True(made.txtFlying.Alpha < alpha, "the text did not fade");
        host.Step(15);
        Assert.False(made.IsAlive);
    }
}
