using System.Text.Json;

namespace Dodgeball.Game.Tests.Window;

public sealed class SandboxScreenshotTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-sandbox-window-" + Guid.NewGuid().ToString("N"));

    public SandboxScreenshotTests() => Directory.CreateDirectory(_folder);

    [WindowFact]
    public void The_sandbox_draws_its_lit_court_with_the_canvas_over_it()
    {
        var png = Path.Combine(_folder, "sandbox.png");
        var report = Path.Combine(_folder, "r.json");
        var (code, output) = WindowRun.Run(
            "--scene sandbox --frames 240 --dt 0.016666 --seed 3 --screenshot \"" + png + "\" --report \"" + report
            + "\" --data-dir \"" + Path.Combine(_folder, "data") + "\"",
            TimeSpan.FromMinutes(2));

        Assert.True(code == 0, "exit code " + code + ": " + output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(240, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
            Assert.Equal("sandbox", doc.RootElement.GetProperty("scene").GetString());
        }
        var shot = Picture.Read(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // The canvas is drawn flat over the 3D view: the drop button's orange and the panel's white
        // come out exactly, at the bottom of the window.
        var button = shot.Count(0, 0, 540, 200, 0xFF, 0x7A, 0x00);
        Assert.True(button > 4000, "only " + button + " pixels of the drop button's orange");
        // The court between the panel and the title is lit, shaded and fogged: a cleared or flat
        // frame has a handful of colours there.
        var court = shot.Distinct(0, 200, 540, 560);
        Assert.True(court > 400, "only " + court + " colours on the court");
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
