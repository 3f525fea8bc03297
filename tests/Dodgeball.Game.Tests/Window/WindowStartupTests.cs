using System.Text.Json;

namespace Dodgeball.Game.Tests.Window;

/// <summary>
/// A window run's start-up: the window opens on a worker while the game is built, and is taken over by
/// the first frame to be seen. The steps stay in time order, the take-over among them, and the start
/// screen is stamped on the same frame as headless, now drawn.
/// </summary>
public sealed class WindowStartupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-window-startup-" + Guid.NewGuid().ToString("N"));

    public WindowStartupTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_window_is_taken_over_by_the_start_screen_frame_at_the_latest_and_noted_in_order()
    {
        var window = Steps("window", "");
        var headless = Steps("headless", "--headless ");

        var names = window.Steps.ConvertAll(s => s.Name);
        Assert.Single(names, n => n == "window_open");
        for (var i = 1; i < window.Steps.Count; i++)
            Assert.True(window.Steps[i].Ms >= window.Steps[i - 1].Ms, window.Steps[i].Name + " at " + window.Steps[i].Ms + " ms is noted after " + window.Steps[i - 1].Name + " at " + window.Steps[i - 1].Ms);
        // The same frames run before the start screen, drawn or not; the stamp is the end of the first that shows it.
        var frames = names.FindAll(n => n.StartsWith("frame_", StringComparison.Ordinal));
        Assert.Equal(headless.Steps.FindAll(s => s.Name.StartsWith("frame_", StringComparison.Ordinal)).Count, frames.Count);
        Assert.Equal(window.Steps[^1].Ms, window.StartScreenMs, 0.2);
        Assert.StartsWith("frame_", window.Steps[^1].Name);
        Assert.True(window.Steps[names.IndexOf("window_open")].Ms <= window.StartScreenMs, "the window was taken over after the start screen was stamped");
    }

    private (List<(string Name, double Ms)> Steps, double StartScreenMs) Steps(string name, string mode)
    {
        var report = Path.Combine(_folder, name + ".json");
        var (code, output) = WindowRun.Run(mode + "--frames 90 --dt 0.016666 --seed 7 --offline --data-dir \"" + Path.Combine(_folder, name + "-data")
            + "\" --report \"" + report + "\"", TimeSpan.FromMinutes(2));
        Assert.True(code == 0, name + ": exit code " + code + ": " + output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var steps = new List<(string Name, double Ms)>();
        foreach (var step in doc.RootElement.GetProperty("startup_steps").EnumerateObject())
            steps.Add((step.Name, step.Value.GetDouble()));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() == 90, name + ": the loop did not run its 90 frames");
        return (steps, doc.RootElement.GetProperty("start_screen_ms").GetDouble());
    }
}
