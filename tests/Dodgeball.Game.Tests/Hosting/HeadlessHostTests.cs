/*
 * Runs the real game without a window and checks that it plays, stores and refuses as it should.
 * GameTestHost.Start loads the first scene, and Step then advances a fixed time per frame.
 */
using Dodgeball.App.Hosting;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Rendering;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Fact]
    public void The_main_scene_runs_headless_without_errors_and_the_frames_advance()
    {
        using var host = GameTestHost.Start();
        host.Step(120);

        Assert.Equal(120, host.Frame);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.NotNull(Camera.Main);
        // 120 frames of 1/60 s; the clock follows the frame count and not the real time the test
        // takes.
        Assert.Equal(2.0, host.App.Clock.UnscaledTime, 3);
    }

    [Fact]
    public void A_given_data_folder_is_kept_and_holds_the_store_after_the_host_ends()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = GameTestHost.Start(dataDirectory: folder))
            {
                host.App.Store.SetInt("answer", 42);
                host.Step(2);
            }
            // The first host has been disposed by now, so the value can only come from the folder.
            using (var again = GameTestHost.Start(dataDirectory: folder))
                Assert.Equal(42, again.App.Store.GetInt("answer"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_unknown_scene_name_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => GameTestHost.Start(scene: "nowhere"));
        Assert.Contains("nowhere", e.Message);
    }
}
