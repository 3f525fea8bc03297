using System.Text.Json;
using Dodgeball.App.Reporting;

namespace Dodgeball.Game.Tests.Hosting;

/// <summary>The report's start-up figures: each step in order, and the start screen stamped on the first frame that draws it over its level.</summary>
public sealed class StartupReportTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-startup-report-" + Guid.NewGuid().ToString("N"));

    public StartupReportTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_start_screen_is_stamped_on_the_first_frame_that_begins_with_it_up_over_a_loaded_level()
    {
        var report = Path.Combine(_folder, "r.json");
        var code = App.Program.Start(new[] { "--headless", "--frames", "90", "--dt", "0.016666", "--seed", "7", "--offline",
            "--data-dir", Path.Combine(_folder, "run"), "--report", report }, new StringWriter(), new StringWriter());
        Assert.Equal(0, code);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var steps = new List<(string Name, double Ms)>();
        foreach (var step in doc.RootElement.GetProperty("startup_steps").EnumerateObject())
            steps.Add((step.Name, step.Value.GetDouble()));
        var names = steps.ConvertAll(s => s.Name);
        // Headless, no window opens between the frames.
        Assert.Equal(new[] { "main", "platform", "systems", "scenes_registered", "content_checked", "first_scene" }, names.GetRange(0, 6));
        for (var i = 1; i < steps.Count; i++)
            Assert.True(steps[i].Ms >= steps[i - 1].Ms, steps[i].Name + " at " + steps[i].Ms + " ms ended before " + steps[i - 1].Name + " at " + steps[i - 1].Ms);
        var frames = names.Count - 6;
        for (var i = 0; i < frames; i++)
            Assert.Equal("frame_" + (i + 1), names[6 + i]);
        Assert.Equal(steps[^1].Ms, doc.RootElement.GetProperty("start_screen_ms").GetDouble(), 0.2);

        // The same start in the tests' host, frame by frame: the stamped frame is the first whose
        // phase as it began had the start screen up and the level loaded, not the one that put them up.
        using var host = GameTestHost.Start(dataDirectory: Path.Combine(_folder, "host"));
        var firstDrawn = 0;
        for (var frame = 1; frame <= 90 && firstDrawn == 0; frame++)
        {
            var phase = PlayPhase.Now();
            if (PlayPhase.DrawsStartScreen(phase))
                firstDrawn = frame;
            host.Step();
        }
        Assert.True(firstDrawn > 0, "the start screen never showed over its level in 90 frames");
        Assert.Equal(firstDrawn, frames);
    }

    [Fact]
    public void A_step_noted_at_an_earlier_moment_takes_its_place_among_the_steps_in_time_order()
    {
        var timeline = new StartupTimeline();
        var before = System.Diagnostics.Stopwatch.GetTimestamp();
        Thread.Sleep(2);
        timeline.Mark("a");
        Thread.Sleep(2);
        timeline.Mark("b");
        var at = timeline.MarkAt("between", before);
        timeline.Mark("c");

        Assert.Equal(new[] { "between", "a", "b", "c" }, timeline.Steps.ConvertAll(s => s.Key));
        Assert.True(timeline.Steps[0].Value < timeline.Steps[1].Value, "the earlier step is noted at " + timeline.Steps[0].Value + ", after " + timeline.Steps[1].Value);
        Assert.True(at > 0 && at < timeline.SinceProcessStart, "noted at " + at + " ms, now is " + timeline.SinceProcessStart);
    }
}
