using System.Text.Json;
using Raylib_cs;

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
        var shot = Screenshot.Read(png);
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

    /// <summary>The pixels of a PNG, read with raylib; rows from the top as in the file, regions given from the bottom left.</summary>
    private sealed class Screenshot
    {
        private readonly int[] _rgb;

        private Screenshot(int width, int height, int[] rgb)
        {
            Width = width;
            Height = height;
            _rgb = rgb;
        }

        public int Width { get; }
        public int Height { get; }

        public static unsafe Screenshot Read(string path)
        {
            Assert.True(File.Exists(path), "no screenshot at " + path);
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.True(image.Width > 0 && image.Height > 0, "the screenshot is not a readable PNG");
                var colors = Raylib.LoadImageColors(image);
                var rgb = new int[image.Width * image.Height];
                for (var i = 0; i < rgb.Length; i++)
                    rgb[i] = colors[i].R << 16 | colors[i].G << 8 | colors[i].B;
                Raylib.UnloadImageColors(colors);
                return new Screenshot(image.Width, image.Height, rgb);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public int Count(int x, int y, int width, int height, int r, int g, int b)
        {
            var wanted = r << 16 | g << 8 | b;
            var n = 0;
            foreach (var c in Region(x, y, width, height))
                if (c == wanted)
                    n++;
            return n;
        }

        public int Distinct(int x, int y, int width, int height) => new HashSet<int>(Region(x, y, width, height)).Count;

        private IEnumerable<int> Region(int x, int y, int width, int height)
        {
            for (var row = y; row < y + height; row++)
                for (var column = x; column < x + width; column++)
                    yield return _rgb[(Height - 1 - row) * Width + column];
        }
    }
}
