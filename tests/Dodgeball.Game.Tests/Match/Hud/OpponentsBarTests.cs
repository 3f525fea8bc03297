/*
 * Plays a real level and checks that the bar follows the number of opponents left, and that the
 * start and end screens hide it. Opponents are knocked out through the world's own death call, one
 * per pass, and after a single frame the bar's counts, fill and figures must agree. AssertFigures
 * compares the slots with the two counts and is run before the first knock and after each one.
 */
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Match.Enemies;
using Dodgeball.Presentation.Canvas;

namespace Dodgeball.Game.Tests.Match.Hud;

/// <summary>The bar at the bottom of the screen counts the level's opponents still standing.</summary>
public sealed class OpponentsBarTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, so that saved data from another run cannot change what the
    /// level shows.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dodgeball-bar-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The match is disposed at the end of the test method, before this runs. A folder that was
        // never created also ends in the catch, as its exception is an IOException.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void Each_knock_fallengreys_one_figure_and_fills_the_bar_and_screens_hide_it()
    {
        using var match = new MatchHost(dataDirectory: _data, scene: "Level 09");
        var bar = match.Game.uiManager!.OpponentsBar!;
        var total = match.World.GetEnemyCount();
        Assert.True(total >= 3, "level 9 has " + total + " opponents");
        match.Host.Step(30);
        Assert.False(bar.IsShown, "the bar shows over the start screen");

        match.Play();
        match.Host.Step(30);
        Assert.True(bar.IsShown);
        Assert.Equal(total, bar.Total);
        AssertFigures(bar, total, total);

        // Not the last one: that would end the level.
        for (var fallen = 1; fallen < total; fallen++)
        {
            // The cast demands that the first character in the world's list is an opponent.
            var enemy = (EnemyCharacter)match.World.Characters[0];
            match.World.OnEntityDeath(enemy);
            var frame = match.Host.Frame;
            match.Host.Step();
            Assert.True(match.Host.Frame > frame);
            Assert.Equal(total, bar.Total);
            Assert.Equal(total - fallen, bar.Left);
            // With 4 opponents and 1 fallen, 3 are left and the fill is 0.25: the bar grows with
            // those out, not with those standing.
            Assert.Equal(fallen / (float)total, bar.Fill!.FillAmount, 3);
            AssertFigures(bar, total, total - fallen);
        }

        match.Core.UIManager!.ShowDeathScreen(false);
        match.Host.Step(30);
        Assert.False(bar.IsShown, "the bar shows over the end screen");
    }

    // One figure per opponent, grey for those out, red for those standing, the rest of the slots unused.
    private static void AssertFigures(OpponentsBar bar, int total, int left)
    {
        var images = new List<Dodgeball.Engine.UI.Drawing.Image>();
        for (var i = 0; i < bar.Slots.Count; i++)
        {
            var slot = bar.Slots[i];
            Assert.Equal(i < total, slot.GameObject.ActiveSelf);
            if (i >= total)
                continue;
            images.Clear();
            slot.GameObject.GetComponentsInChildren(images);
            Assert.NotEmpty(images);
            // Grey fills up from the first slot, whichever opponent fell: with 4 in total and 3
            // left, slot 0 is out and slots 1 to 3 are standing.
            foreach (var image in images)
                Assert.Equal(i < total - left ? bar.OutColor : bar.StandingColor, image.Color);
        }
    }
}
