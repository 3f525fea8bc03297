using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Frame.Core;
using Dodgeball.Match.World;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Content;

/// <summary>Which level a run starts in, and what happens when a level's file cannot be played.</summary>
public sealed class LevelStartTests : IDisposable
{
    private readonly ContentCopy _content = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dodgeball-levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("Level 05", null, "Level 05", 5)]
    [InlineData("Level 11", null, "Level 11", 11)]
    [InlineData(null, 3, "Level 03", 3)]
    [InlineData(null, 0, "Tutorial", 0)]
    public void A_level_named_or_numbered_at_start_opens_in_the_game(string? scene, int? level, string expected, int shown)
    {
        using var match = new MatchHost(dataDirectory: _data, scene: scene, startLevel: level);

        Assert.Equal(expected, match.LoadedLevelName);
        // The header and the start screen show the level that loaded, not the one saved before.
        Assert.Equal(shown, (int)InfoGamestat.GetValueCurrent(EnumGamestatTypeStd.Level));
        Assert.Equal(shown, CoreGameManager.Instance!.UIManager!.CanvasManager!.Level);
        // The main scene is there: the level plays in the game, not alone in an empty world.
        Assert.NotNull(match.Game.character);
        Assert.True(match.Host.Frame > 0);
    }

    [Fact]
    public void A_broken_tutorial_is_skipped_with_a_notice_and_a_restart_goes_straight_to_the_level_after_it()
    {
        _content.Break("scenes/tutorial.json", "truncated");
        var skipped = string.Format(System.Globalization.CultureInfo.InvariantCulture, World.SkippedLevelFormat, "Tutorial");

        string first;
        using (var match = new MatchHost(dataDirectory: _data, contentDirectory: _content.Root))
        {
            first = match.LoadedLevelName;
            Assert.StartsWith("Level ", first);
            AssertNamedOnce(match, "scenes/tutorial.json");
            Assert.Contains(skipped, match.Host.Log.Messages(Engine.Logging.LogLevel.Info));
            var notice = match.Core.UIManager!.CanvasManager!.Notice!;
            Assert.True(notice.GameObject.ActiveInHierarchy, "no notice in the window");
            Assert.Contains("Tutorial", notice.Content);
        }
        using (var again = new MatchHost(dataDirectory: _data, contentDirectory: _content.Root))
        {
            Assert.Equal(first, again.LoadedLevelName);
            Assert.DoesNotContain(skipped, again.Host.Log.Messages(Engine.Logging.LogLevel.Info));
        }
    }

    [Fact]
    public void A_broken_level_is_skipped_the_next_one_plays_and_the_saved_level_stays_past_it()
    {
        _content.Break("scenes/level03.json", "wrong type", "objects/1/fields/ArenaFloor.Width");

        using (var match = new MatchHost(dataDirectory: _data, contentDirectory: _content.Root, startLevel: 3))
        {
            Assert.Equal("Level 04", match.LoadedLevelName);
            AssertNamedOnce(match, "scenes/level03.json");
            Assert.NotEmpty(match.World.Characters);
            // Play goes on: the next level after this one loads as usual.
            match.ClearEnemies();
            match.ResetAndLoad();
            Assert.NotNull(match.World.Level);
        }
        using var again = new MatchHost(dataDirectory: _data, contentDirectory: _content.Root);
        Assert.NotEqual("Level 03", again.LoadedLevelName);
        Assert.True(again.LoadedLevelScene >= 5, "the saved level went back to " + again.LoadedLevelName);
    }

    // Found at start or at its load, tried once or more: one error line, naming the file.
    private void AssertNamedOnce(MatchHost match, string file)
    {
        var line = Assert.Single(match.Host.Log.Messages(Engine.Logging.LogLevel.Error));
        Assert.StartsWith("[SceneManager] Scene file '" + _content.PathOf(file) + "': ", line);
    }
}
