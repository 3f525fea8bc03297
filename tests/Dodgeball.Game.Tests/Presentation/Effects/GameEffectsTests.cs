/*
 * Starts the real game under a test host and plays effects from its own table and pools. Each test
 * first calls Loaded, then reaches the game through the static instances of the core manager, the
 * core data and the match manager, which are relied on only once loading is over. It triggers an
 * effect or a match event, steps the host frame by frame, and judges the result by the pools'
 * active counts, the log and the effects themselves. The host is disposed at the end of each test.
 */
using System.Numerics;
using Dodgeball.App.Hosting;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Match.Manager;
using Dodgeball.Presentation.Effects;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Game.Tests.Hosting;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Presentation.Effects;

/// <summary>The effects of the real game, with its authored templates and pools.</summary>
public sealed class GameEffectsTests
{
    private static TestHost Loaded()
    {
        var host = GameTestHost.Start();
        // Both patterns also fail on null, so a missing manager or world counts as still loading.
        // The wait gives up at its limit of 600 with the message below.
        host.StepUntil(() => CoreGameManager.Instance is { HasGameLoaded: true } && GameManager.Instance?.world is { WaitForLoad: false }, 600,
            "the game did not finish loading");
        return host;
    }

    [Fact]
    public void Every_effect_type_has_a_filled_pool_of_copies_with_particles()
    {
        using var host = Loaded();
        var table = CoreData.Instance!.allSFXInfos;
        var types = Enum.GetValues<EffectType>();
        // The table is indexed by the enum value cast to int, so equal lengths are what keeps the
        // lookup below in range.
        Assert.Equal(types.Length, table.Length);

        foreach (var type in types)
        {
            var row = table[(int)type];
            // None keeps a row so that the indexes line up, but that row must have no pool.
            if (type == EffectType.None)
            {
                Assert.Null(row.pool);
                continue;
            }
            var pool = row.pool;
            Assert.True(pool != null, type + " has no pool");
            Assert.Equal("Core_" + type, pool!.Name);
            Assert.Equal(row.nbPooled, pool.NbElemsInPool);
            Assert.True(pool.NbInactive == row.nbPooled, type + " has copies out before any play");
            // Copies at rest are children of the pool, so the first child serves as a sample of
            // the authored template.
            var copy = (SpecialEffect)pool.Transform.GetChild(0).GameObject.GetComponent<SpecialEffect>()!;
            Assert.True(copy.particlesNow.Count > 0, type + " has no particles");
        }
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_short_form_text_fades_over_its_stop_delay_and_is_back_in_its_pool_at_its_return()
    {
        using var host = Loaded();
        var manager = CoreGameManager.Instance!.EffectManager!;
        var pool = CoreData.Instance!.GetSFXInfos(EffectType.FlyingText3D).pool!;
        // Compared again at the end: an equal count shows that the text came from the pool and
        // that no game object was created for it.
        var before = GameObject.CreatedCount;
        var start = new Vector3(1f, 1f, 2f);

        var made = manager.MakeNewEffectAndSetup(EffectType.FlyingText3D, start, Quaternion.Identity, "+7", Color.White, false);

        var text = Assert.IsType<EffectText3D>(made);
        Assert.Equal("+7", text.txt3DFlying!.Text);
        Assert.Equal(1.3f, text.TimeStop);
        var startFrame = host.Frame;
        host.Step(30);
        Assert.True(text.Transform.Position.Y > start.Y + 0.5f, "the text did not rise from its offset start");
        var early = text.txt3DFlying.Color.A;
        // 30 + 45 = 75 frames make 1.25 s, just short of the 1.3 s stop delay, so the text must be
        // fainter but still out.
        host.Step(45);
        Assert.True(text.txt3DFlying.Color.A < early, "the text did not fade");
        Assert.True(text.IsAlive);
        Assert.Equal(1, pool.NbActive);

        // 1.4 s at 60 frames a second, and the frame that passes it.
        host.Step(84 + 1 - (host.Frame - startFrame));
        Assert.False(text.IsAlive);
        Assert.True(pool.HasInactiveElement);
        host.Step();
        Assert.Equal(0, pool.NbActive);
        Assert.Equal(before, GameObject.CreatedCount);
    }

    [Fact]
    public void Points_go_to_the_score_with_a_flying_text_and_a_win_gives_coins_that_fly_to_the_counter()
    {
        using var host = Loaded();
        var game = GameManager.Instance!;
        var awards = game.awards!;
        var texts = CoreData.Instance!.GetSFXInfos(EffectType.FlyingText3D).pool!;
        var coins = CoreData.Instance.GetSFXInfos(EffectType.GetCoin).pool!;
        var fireworks = CoreData.Instance.GetSFXInfos(EffectType.DefaultFirework).pool!;
        // The game's own totals may not be zero, so both are read before the award and only the
        // gain is checked.
        var held = InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.SoftCurrency);
        var score = InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.Score);

        game.AddNbPointsPrecise(awards.PointsCatch, new Vector3(0f, 1f, 0f), true);
        awards.OnWin(Vector3.Zero);
        // The manager's effect field holds the latest effect made, so it is read right after the
        // win, before a step can make another.
        var coin = Assert.IsType<EffectFlyTo>(CoreGameManager.Instance!.EffectManager!.effect);
        host.Step();

        Assert.Equal(score + awards.PointsCatch, InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.Score));
        Assert.Equal(1, texts.NbActive);
        Assert.Equal(held + awards.CoinsWin, InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.SoftCurrency));
        Assert.Equal(awards.CoinsWin, awards.CoinsGiven);
        // The smaller number decides: with 3 coins won and a limit of 5 flights, 3 coins would
        // fly.
        Assert.Equal(Math.Min(awards.CoinFlights, awards.CoinsWin), coins.NbActive);
        Assert.Equal(1, fireworks.NbActive);

        // The coin ends just in front of the camera, under the counter on screen.
        var camera = CoreGameManager.Instance.cam!.CamCurrent!;
        var nearest = float.MaxValue;
        host.StepUntil(() =>
        {
            // The position is taken before the alive check, so the frame in which the coin ends
            // still counts towards the nearest distance.
            nearest = MathF.Min(nearest, Vector3.Distance(coin.Transform.Position, camera.Transform.Position));
            return !coin.IsAlive;
        }, 300, "the coin never arrived");
        Assert.True(nearest < coin.arrivalDepth + 1f, "the coin stayed " + nearest + " from the camera");
        Assert.Equal(0, coins.NbActive);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
