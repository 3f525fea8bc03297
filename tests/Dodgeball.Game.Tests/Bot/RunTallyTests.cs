using System.Numerics;
using Dodgeball.App.Reporting;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Bot;

public sealed class RunTallyTests
{
    [Fact]
    public void Hearts_lost_count_for_opponents_and_player_the_killing_hit_of_an_opponent_that_leaves_the_list_included()
    {
        using var match = new MatchHost();
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 4);
        // The lesson left its opponent standing: the first reset replays; the next one moves on.
        // Left unfinished, the lesson must be let go as its opponent's fall would.
        match.Game.TutoRunning = false;
        match.ResetAndLoad();
        match.ClearEnemies();
        match.ResetAndLoad();
        var enemies = match.World.Characters.Count;
        Assert.True(enemies >= 2, "the level holds " + enemies + " opponents");
        // On their last heart: the next hit kills and the world lets the body go at once.
        for (var i = 0; i < enemies; i++)
        {
            var e = match.World.Characters[i].Entity!;
            e.PrepareDeath(e.CurrentLife - 1);
        }
        using var tally = new MatchTally();
        tally.AfterFrame();
        var first = match.World.Characters[0].Entity!;
        var player = match.Game.character!.Entity!;

        first.Hit(first.Transform.Position + new Vector3(0f, 1f, 1f), true, 50f);
        Assert.Equal(enemies - 1, match.World.Characters.Count);
        player.Hit(player.Transform.Position + new Vector3(0f, 1f, 1f), true, 50f);
        match.Host.Step();
        tally.AfterFrame();

        Assert.Equal(1, tally.EnemiesHit);
        Assert.Equal(1, tally.PlayerHitsTaken);

        // Nothing new: nothing more counted, frame after frame.
        match.Host.Step(30);
        tally.AfterFrame();
        Assert.Equal(1, tally.EnemiesHit);
        Assert.Equal(1, tally.PlayerHitsTaken);
    }
}
