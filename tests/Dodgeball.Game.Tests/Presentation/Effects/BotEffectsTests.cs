/*
 * Lets the bot play until it has won four levels, with PlayObjects called before and after each
 * frame to count objects created during play. The awards and that count are then checked.
 */
using Dodgeball.App.Reporting;
using Dodgeball.Game.Tests.Bot;
using Dodgeball.Match.Manager;

namespace Dodgeball.Game.Tests.Presentation.Effects;

public sealed class BotEffectsTests
{
    [Fact]
    public void The_bot_scores_and_earns_coins_and_play_takes_every_effect_from_its_pools()
    {
        using var run = new BotRun();
        var objects = new PlayObjects();
        var app = run.Host.App;
        var frames = 0;
        // The frame limit ends the run if the bot stops winning.
        while (run.Tally.LevelsWon < 4 && frames < 6000)
        {
            objects.BeforeFrame(app.Scenes.IsLoading);
            run.Host.Step();
            objects.AfterFrame(app.Scenes.IsLoading);
            frames++;
        }

        var awards = GameManager.Instance!.awards!;
        Assert.True(run.Tally.LevelsWon >= 4, "won " + run.Tally.LevelsWon + " in " + frames + " frames");
        Assert.True(awards.HitsGiven > 0);
        // A lower bound, as points may also come from elsewhere than hits.
        Assert.True(awards.PointsGiven >= awards.HitsGiven * awards.PointsHit, "points " + awards.PointsGiven + " for " + awards.HitsGiven + " hits");
        Assert.Equal(run.Tally.LevelsWon * awards.CoinsWin, awards.CoinsGiven);
        // Without enough frames counted as play, zero created objects would prove nothing.
        Assert.True(objects.FramesInPlay > frames / 2, objects.FramesInPlay + " of " + frames + " frames counted as play");
        Assert.Equal(0, objects.CreatedInPlay);
        Assert.Equal(0, run.Errors);
    }
}
