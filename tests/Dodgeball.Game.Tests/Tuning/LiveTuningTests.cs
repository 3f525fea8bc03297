/*
 * Checks that a value typed into a tuning row reaches the characters or camera the row belongs to,
 * and nothing else. Rows collects the rows from the admin panel, SendRow applies a row's text and
 * tells whether it was sent, and ReadRow writes the current value back into the row. Each test
 * runs on a MatchHost of its own, and InLevelWithEnemies moves it to a level with enemies first.
 */
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Match.Enemies;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Tuning.Admin;

namespace Dodgeball.Game.Tests.Tuning;

/// <summary>The live-tuning tab's rows through the tweak events to the player, the enemies and the camera.</summary>
public sealed class LiveTuningTests
{
    [Fact]
    public void The_tab_has_a_row_for_every_owned_id()
    {
        using var match = new MatchHost();
        var rows = Rows(match);

        // The sequences are compared in order, so moving a row in the panel fails the test too.
        // Player and camera ids both start at 0, so a row is identified only by owner and id
        // together.
        Assert.Equal(Enumerable.Range(0, 9), rows.Where(r => r.owner == TweakOwner.Player).Select(r => r.id));
        Assert.Equal(Enumerable.Range(100, 9).Concat(new[] { 1000, 1001, 1004, 1005 }), rows.Where(r => r.owner == TweakOwner.Enemy).Select(r => r.id));
        Assert.Equal(Enumerable.Range(0, 8), rows.Where(r => r.owner == TweakOwner.Camera).Select(r => r.id));
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.label!.Content)));
    }

    /// <summary>
    /// In each case exactly one of the three flags is true, and the other two owners must keep the
    /// values they had.
    /// </summary>
    [Theory]
    [InlineData(TweakOwner.Enemy, 100, true, false, false)]
    [InlineData(TweakOwner.Player, 0, false, true, false)]
    [InlineData(TweakOwner.Camera, 0, false, false, true)]
    public void A_sent_value_changes_its_owners_only(TweakOwner owner, int id, bool enemies, bool player, bool camera)
    {
        using var match = InLevelWithEnemies();
        var game = match.Game;
        var admin = match.Core.UIManager!.AdminPanel!;
        var foes = match.World.Characters.OfType<EnemyCharacter>().ToList();
        // At least two enemies are needed to show that the value reaches all of them and not just
        // the first.
        Assert.True(foes.Count >= 2, "the level should hold several enemies, not " + foes.Count + " of " + match.World.Characters.Count + " in scene " + match.LoadedLevelScene);
        var playerSpeed = game.character!.Entity!.Speed;
        // ToList takes the speeds now. A lazy query would run after the send and compare the new
        // speeds with themselves.
        var enemySpeeds = foes.Select(e => e.Entity!.Speed).ToList();
        var fov = game.cam!.CamCurrent!.FieldOfView;

        var row = Rows(match).Single(r => r.owner == owner && r.id == id);
        row.input!.Text = "33";
        Assert.True(admin.SendRow(row));

        Assert.Equal(player ? 33f : playerSpeed, game.character.Entity!.Speed);
        Assert.Equal(foes.Select((e, i) => enemies ? 33f : enemySpeeds[i]), foes.Select(e => e.Entity!.Speed));
        Assert.Equal(camera ? 33f : fov, game.cam.CamCurrent.FieldOfView);

        // Reading it back shows what the owner now holds.
        row.input.Text = "";
        admin.ReadRow(row);
        Assert.Equal("33", row.input.Text);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("NaN")]
    public void Text_that_is_no_usable_number_sends_nothing(string text)
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var entity = match.Game.character!.Entity!;
        var speed = entity.Speed;
        var row = Rows(match).Single(r => r.owner == TweakOwner.Player && r.id == 0);
        row.input!.Text = text;

        Assert.False(admin.SendRow(row));
        Assert.Equal(speed, entity.Speed);
    }

    [Fact]
    public void Before_an_input_is_selected_a_send_does_nothing()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var entity = match.Game.character!.Entity!;
        var speed = entity.Speed;

        Assert.False(admin.SendTweakableChange(0));
        Assert.Equal(speed, entity.Speed);
    }

    /// <summary>
    /// The level number must be set before LoadLevel is called. Loading takes several frames, so
    /// the host is stepped up to 300 times. The caller disposes the host.
    /// </summary>
    private static MatchHost InLevelWithEnemies()
    {
        var match = new MatchHost();
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 9);
        match.World.LoadLevel(false);
        match.Host.StepUntil(() => !match.World.WaitForLoad, 300, "the level did not load");
        return match;
    }

    /// <summary>
    /// Inactive rows are included because these tests never open the admin window.
    /// </summary>
    private static List<TuningRow> Rows(MatchHost match)
    {
        var rows = new List<TuningRow>();
        match.Core.UIManager!.AdminPanel!.GameObject.GetComponentsInChildren(rows, includeInactive: true);
        return rows;
    }
}
