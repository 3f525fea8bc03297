/*
 * Starts the game on a temporary data folder, disposes it, and starts it again on the same folder
 * to check what survives. The folder is unique to each test instance, and both hosts of a test
 * share it. The first host sits in an inner using block so that it is gone before the second one
 * loads. OnDisk reads the store file separately from the running host, which tells a value already
 * written from one still held in memory.
 */
using Dodgeball.Engine.Storage;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Presentation.Sound;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Progress.Saves;

namespace Dodgeball.Game.Tests.Progress;

/// <summary>The real game started twice on one data folder: what the player chose or won is there again.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-restart-" + Guid.NewGuid().ToString("N"));

    /// <summary>The store file as another process would read it now, whatever the running game still holds.</summary>
    private static float OnDisk(MatchHost match, string key)
    {
        // The default of -1 keeps a missing key apart from a stored 0, which is a valid value here
        // (sound off).
        using var reader = KeyValueStore.Open(match.Host.App.Store.FilePath);
        return reader.GetFloat(key, -1f);
    }

    /// <summary>
    /// The game starts with sound on, so one press ends at off (0) and two presses come back to on
    /// (1).
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_sound_setting_chosen_is_written_at_once_and_found_again_after_a_restart(int presses, bool on)
    {
        using (var first = new MatchHost(_folder))
        {
            Assert.True(first.Canvas.IsSoundOn);
            for (var i = 0; i < presses; i++)
                first.Canvas.ClickSound();
            Assert.Equal(on ? 1f : 0f, OnDisk(first, SaveManager.KeyVolumeSFX));
        }

        using var again = new MatchHost(_folder);
        var canvas = again.Canvas;
        Assert.Equal(on, canvas.IsSoundOn);
        Assert.Same(on ? canvas.SoundOn : canvas.SoundOff, canvas.SoundIcon!.Sprite);
        Assert.Equal(on ? 1f : 0f, again.Core.SaveManager!.VolumeSFX);
        Assert.Equal(on ? 1f : 0f, OnDisk(again, SaveManager.KeyVolumeSFX));
        // A fresh setting has no source yet. With the sound off audio1 stays null, and the pattern
        // below treats null as not playing.
        var click = new SoundSettings(SoundRef.Core_SoftClick);
        again.Core.SoundManager!.PlayFromTransformLocalNeutral(click, again.Core.Transform);
        Assert.Equal(on, click.audio1 is { IsPlaying: true });
    }

    [Fact]
    public void A_level_won_is_on_disk_before_its_end_screen_and_a_quit_during_the_win_keeps_it()
    {
        using (var first = new MatchHost(_folder))
        {
            var key = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level).KeySaveValueCurrentPersistent;
            Assert.Equal(1, first.LoadedLevelScene);
            first.Play();
            first.WinLevel();
            // Ten frames are enough for the win to be stored but too few for the end screen, so
            // the two asserts below together prove the order.
            first.Host.Step(10);
            Assert.False(first.Core.UIManager!.IsShowingDeathScreen, "the end screen came before the win was shown");
            Assert.Equal(1f, OnDisk(first, key));
        }

        using var again = new MatchHost(_folder);
        // The stored 1 stands for the level already won: the second start loads level scene 2
        // while RealLevel reads 1.
        Assert.Equal(2, again.LoadedLevelScene);
        Assert.Equal(1, again.Core.RealLevel);
    }

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which would hide the real failure of a test
        // that stopped before creating it.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }
}
