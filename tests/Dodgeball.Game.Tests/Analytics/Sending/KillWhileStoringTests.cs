using System.Diagnostics;
using Dodgeball.Analytics.Sending;

namespace Dodgeball.Game.Tests.Analytics.Sending;

/// <summary>
/// The real game, offline and played by the bot, killed at random moments while it keeps writing its
/// stored events: whatever moment the kill lands on, the file it leaves loads.
/// </summary>
public sealed class KillWhileStoringTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_game_killed_while_storing_events_always_leaves_a_file_that_loads()
    {
        var random = new Random(11);
        var file = Path.Combine(_folder, GameEventStorage.FileName);
        var loadedAtLeastOnce = false;
        for (var run = 0; run < 8; run++)
        {
            using (var game = StartGame(run))
            {
                // Let it reach the point where it stores, then kill it somewhere in the writing.
                var started = Stopwatch.StartNew();
                while (!File.Exists(file) && started.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
                    Thread.Sleep(20);
                Thread.Sleep(random.Next(50, 900));
                if (game.HasExited)
                    Assert.Fail("the game ended by itself before the kill: " + game.StandardError.ReadToEnd());
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            Assert.True(File.Exists(file), "the game never stored an event");
            var storage = new GameEventStorage(_folder);
            var events = storage.GetSavedEvents();
            Assert.True(File.Exists(file), "run " + run + ": the stored events were moved aside as unreadable");
            Assert.InRange(events.Count, 0, 500);
            loadedAtLeastOnce |= events.Count > 0;
        }
        Assert.True(loadedAtLeastOnce, "no run left any stored event to read");
    }

    private Process StartGame(int seed)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Dodgeball.App.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { app, "--headless", "--bot", "--offline", "--dt", "0.016666", "--seed", seed.ToString(), "--data-dir", _folder })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        // Drain the console so the game never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }
}
