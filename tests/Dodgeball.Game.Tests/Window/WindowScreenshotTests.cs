/*
 * Checks the game from outside, through its exit code, console output, JSON report and screenshot.
 * Each test passes its paths on the command line to WindowRun.Run, which returns once the process
 * has ended, so the files are read only after that. ReadPng then reduces the screenshot to its
 * size and a sampled colour count. Everything is written under one temporary folder, created by
 * the constructor and deleted by Dispose.
 */
using System.Text.Json;
using Raylib_cs;

namespace Dodgeball.Game.Tests.Window;

public sealed class WindowScreenshotTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so neither leftovers nor parallel
    /// runs can supply a stale screenshot.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-window-" + Guid.NewGuid().ToString("N"));

    public WindowScreenshotTests() => Directory.CreateDirectory(_folder);

    [WindowFact]
    public void A_window_run_draws_frames_and_writes_a_screenshot_of_the_scene()
    {
        var png = Path.Combine(_folder, "s.png");
        var report = Path.Combine(_folder, "r.json");
        var (code, output) = WindowRun.Run(
            "--frames 30 --screenshot \"" + png + "\" --report \"" + report + "\" --data-dir \"" + Path.Combine(_folder, "data") + "\"",
            TimeSpan.FromMinutes(2));

        Assert.True(code == 0, "exit code " + code + ": " + output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
            Assert.False(doc.RootElement.GetProperty("headless").GetBoolean());
        }
        var (width, height, distinct) = ReadPng(png);
        Assert.Equal((540, 960), (width, height));
        // A blank or cleared-only frame has one or two colours; a lit scene has many shades.
        Assert.True(distinct > 50, "only " + distinct + " distinct colours in the screenshot");
    }

    [WindowFact]
    public void A_window_larger_than_the_screen_opens_at_the_screen_size_into_a_new_folder_and_the_console_stays_quiet()
    {
        // Neither "not" nor "yet" exists beforehand, so the run has to create both levels itself.
        var png = Path.Combine(_folder, "not", "yet", "s.png");
        var (code, output) = WindowRun.Run(
            "--frames 10 --size 100000x100000 --screenshot \"" + png + "\" --data-dir \"" + Path.Combine(_folder, "data") + "\"",
            TimeSpan.FromMinutes(2));

        Assert.True(code == 0, "exit code " + code + ": " + output);
        // The requested size is square, so any shrinking that keeps proportions must leave the two
        // sides equal.
        var (width, height, _) = ReadPng(png);
        // Shrunk with its proportions kept, to a size a screen has.
        Assert.Equal(width, height);
        Assert.InRange(width, 100, 8192);
        var lines = output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("INFO: ", StringComparison.Ordinal));
        // No audio line passes too, so the test holds with or without a working sound device.
        Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, "more than one line about the audio device: " + output);
    }

    private static unsafe (int Width, int Height, int Distinct) ReadPng(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            var seen = new HashSet<int>();
            var count = image.Width * image.Height;
            // Every seventh pixel is enough for a lower bound on the colours: 540 x 960 gives
            // 74,058 samples. As 540 is 77 * 7 + 1, the sampled columns shift from row to row.
            for (var i = 0; i < count; i += 7)
            {
                var c = colors[i];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            Raylib.UnloadImageColors(colors);
            return (image.Width, image.Height, seen.Count);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a file still in use does not fail
        // the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
