/*
 * Checks how SaveManager moves flags, the volume, the save version and statistics between its
 * properties, the key-value store and InfoGamestat. What a test stores before StepUntilLoaded is
 * there for the start-up to read or overwrite, while what it stores afterwards shows which values
 * are cached and which are loaded on request. Tests that span two launches give the same folder to
 * two FrameApp instances, and dispose the first before creating the second.
 */
using Dodgeball.Engine.Storage;
using Dodgeball.Game.Tests.Frame;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Progress.Saves;

namespace Dodgeball.Game.Tests.Progress;

public sealed class SaveManagerTests
{
    [Fact]
    public void A_stored_boolean_holding_two_reads_as_false()
    {
        using var app = new FrameApp();
        // The 2 is stored before loading, so it is in place when the flag is read. It is non-zero
        // and still reads as false, so this is not a plain "anything but 0 is true" conversion.
        app.App.Store.SetInt(SaveManager.KeyHasFinishedTheGame, 2);
        app.StepUntilLoaded();
        Assert.False(app.Core.SaveManager!.FinishedGame);
    }

    [Fact]
    public void Setting_a_flag_writes_its_own_key_only()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        app.Core.SaveManager!.FinishedGame = true;
        Assert.Equal(1, app.App.Store.GetInt(SaveManager.KeyHasFinishedTheGame));
        // True is stored as the integer 1. The absent games key shows that the setter does not
        // write the other properties along with its own.
        Assert.False(app.App.Store.HasKey(SaveManager.KeySaveNbGames));
    }

    [Fact]
    public void With_saving_off_the_volume_starts_from_its_default_each_launch_but_the_first_loading_flag_persists()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new FrameApp(o => o.isUseSaveManager = false, folder))
            {
                first.StepUntilLoaded();
                first.Core.SaveManager!.VolumeSFX = 0.9f;
                SaveManager.HasDoneFirstLoading = true;
                // Within the launch the property still returns the new 0.9; only the next launch
                // falls back to the default of 0.5.
                Assert.Equal(0.9f, first.Core.SaveManager.VolumeSFX);
            }
            using var second = new FrameApp(o => o.isUseSaveManager = false, folder);
            second.StepUntilLoaded();
            Assert.Equal(0.5f, second.Core.SaveManager!.VolumeSFX);
            Assert.True(SaveManager.HasDoneFirstLoading);
        }
        finally
        {
            // The second app is declared inside the try block, so it is disposed before this
            // delete runs.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_value_read_once_does_not_see_later_changes_of_its_key_by_others()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        // This first read fixes the value: the 0.1 put straight into the store afterwards is not
        // picked up, and the property keeps returning 0.5.
        Assert.Equal(0.5f, app.Core.SaveManager!.VolumeSFX);
        app.App.Store.SetFloat(SaveManager.KeyVolumeSFX, 0.1f);
        Assert.Equal(0.5f, app.Core.SaveManager.VolumeSFX);
    }

    [Fact]
    public void While_a_statistic_loads_one_off_saves_are_dropped_but_property_setters_still_write()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        var saves = app.Core.SaveManager!;
        var level = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level);
        // The listener runs in the middle of LoadInfoGamestat, while IsSaveAllowed is false. It
        // tries both ways of saving at that moment: Save is dropped, the NbGames setter goes
        // through.
        level.AddListenerPersistent((_, _) =>
        {
            Assert.False(saves.IsSaveAllowed);
            saves.Save("Probe_OneOff", 5);
            saves.NbGames = 3;
        });
        // Storing 42 makes the load change the statistic, which fires the listener. The 3 found
        // under the games key at the end also proves that the listener ran.
        app.App.Store.SetFloat(level.KeySaveValueCurrentPersistent, 42f);
        saves.LoadInfoGamestat(level);

        Assert.True(saves.IsSaveAllowed);
        Assert.Equal(42f, level.ValueCurrentPersistent);
        Assert.False(app.App.Store.HasKey("Probe_OneOff"));
        Assert.Equal(3, app.App.Store.GetInt(SaveManager.KeySaveNbGames));
    }

    [Fact]
    public void The_save_version_is_written_at_start_up_whatever_was_stored()
    {
        using var app = new FrameApp(o => o.SaveVersion = 4);
        // The stored 99 is higher than the configured 4 and is still replaced, so the versions are
        // not compared at start-up.
        app.App.Store.SetInt(SaveManager.KeySaveVersion, 99);
        app.StepUntilLoaded();
        Assert.Equal(4, app.App.Store.GetInt(SaveManager.KeySaveVersion));
    }

    [Fact]
    public void Saved_statistics_are_read_back_by_the_next_launch()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new FrameApp(dataDirectory: folder))
            {
                first.StepUntilLoaded();
                // The folder is new and the level starts from 0, so adding 3 must give exactly 3
                // in the second launch.
                InfoGamestat.AddToValuePersistent(EnumGamestatTypeStd.Level, 3);
                first.Core.CoreData!.SaveAllToLocalSave();
            }
            using var second = new FrameApp(dataDirectory: folder);
            second.StepUntilLoaded();
            Assert.Equal(3f, InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
            // The key is spelled out rather than asked from the statistic, so a change of the key
            // format, which would cut players off from their stored values, fails here.
            Assert.Equal(1f, second.App.Store.GetFloat("iGamestat_[Gamestat-Std] NbGames_ValueCurrentPersistent"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_enabled_override_of_the_progress_simulator_replaces_the_loaded_values_in_test_builds()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        // The override is added after the start-up load, so the statistic has to be loaded again
        // by hand below. Both its persistent and its current value then become 8.
        app.Core.ProgressSimulator!.allGamestatOverride.Add(new OverrideGamestat(EnumGamestatTypeStd.Level, 8));
        Assert.True(app.Core.ProgressSimulator.HasOverride(new TypeOfGamestat(EnumGamestatTypeStd.Level)));
        var level = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level);
        app.Core.SaveManager!.LoadInfoGamestat(level);
        Assert.Equal((8f, 8f), (level.ValueCurrentPersistent, level.ValueCurrent));
    }
}
