using System.Text.Json;

namespace Dodgeball.Game.Tests.Window;

public sealed class ToolScenesScreenshotTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-toolscenes-window-" + Guid.NewGuid().ToString("N"));

    public ToolScenesScreenshotTests() => Directory.CreateDirectory(_folder);

    private Picture Shoot(string scene, int frames)
    {
        var png = Path.Combine(_folder, scene + ".png");
        var report = Path.Combine(_folder, scene + ".json");
        var (code, output) = WindowRun.Run(
            "--scene " + scene + " --frames " + frames + " --dt 0.016666 --seed 3 --screenshot \"" + png + "\" --report \"" + report
            + "\" --data-dir \"" + Path.Combine(_folder, "data") + "\"",
            TimeSpan.FromMinutes(2));
        Assert.True(code == 0, "exit code " + code + ": " + output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(frames, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        }
        var shot = Picture.Read(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        return shot;
    }

    [WindowFact]
    public void The_geometry_scene_shows_its_vertex_coloured_road_and_the_grids_outlines()
    {
        var shot = Shoot("geometry", 150);
        // The road's colours run from coral to gold along it; the oranges between exist only where
        // the vertex colours are blended across the triangles (a white material alone has none).
        var road = shot.CountHue(200, 490, 280, 300, 25f, 6f);
        Assert.True(road > 1500, "only " + road + " blended orange pixels on the road");
        // The grids' red outlines, below the road and above the panel.
        var outline = shot.CountHue(0, 220, 540, 220, 0f, 6f, 0.7f);
        Assert.True(outline > 400, "only " + outline + " pixels of the grids' red outline");
    }

    [WindowFact]
    public void The_music_scene_shows_its_pads_and_a_timeline_filling_as_it_plays()
    {
        var shot = Shoot("music", 200);
        // About 3.3 s of the 8 s track: the orange part of the bar covers some 40 % of its 450 pixels.
        var played = shot.CountHue(0, 0, 540, 200, 28f, 4f, 0.9f);
        Assert.InRange(played, 3000, 9000);
        // The drum and lead rows in their groups' coral and green (the bass row's blue is the stage's too).
        foreach (var hue in new[] { 5f, 160f })
        {
            var pads = shot.CountHue(0, 240, 540, 480, hue, 10f, 0.35f);
            Assert.True(pads > 2000, "only " + pads + " pixels of hue " + hue);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
