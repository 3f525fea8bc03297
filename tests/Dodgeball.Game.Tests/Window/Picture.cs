/*
 * Turns a screenshot into packed 0xRRGGBB integers and counts the pixels of a rectangle that match
 * a colour, a hue or a brightness. Read copies the pixels out of raylib's memory and releases it,
 * so a Picture has nothing to dispose. The array keeps raylib's order, top row first; Region alone
 * flips bottom-left coordinates into that order and clips them, and the counting methods go
 * through it.
 */
using Raylib_cs;
using EngineColor = Dodgeball.Engine.Mathematics.Color;

namespace Dodgeball.Game.Tests.Window;

/// <summary>The pixels of a PNG, read with raylib; regions and points are given from the bottom left.</summary>
internal sealed class Picture
{
    private readonly int[] _rgb;

    private Picture(int width, int height, int[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Picture Read(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var image = Raylib.LoadImage(path);
        try
        {
            // An empty image is how a failed load shows itself; the finally block still unloads it
            // when this assertion throws.
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            var rgb = new int[image.Width * image.Height];
            for (var i = 0; i < rgb.Length; i++)
                rgb[i] = colors[i].R << 16 | colors[i].G << 8 | colors[i].B;
            Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels of exactly this colour (flat, unlit drawing).</summary>
    public int Count(int x, int y, int width, int height, EngineColor color) => Count(x, y, width, height, Pack(color));

    public int Count(int x, int y, int width, int height, int r, int g, int b) => Count(x, y, width, height, r << 16 | g << 8 | b);

    private int Count(int x, int y, int width, int height, int wanted)
    {
        var n = 0;
        foreach (var c in Region(x, y, width, height))
            if (c == wanted)
                n++;
        return n;
    }

    /// <summary>
    /// The area is a square of side 2 * radius, not a circle; its right and top edges are
    /// exclusive.
    /// </summary>
    public int CountNear((int X, int Y) p, int radius, EngineColor color) =>
        Count(p.X - radius, p.Y - radius, 2 * radius, 2 * radius, color);

    /// <summary>Strong colours of about this hue, whatever the light made of their brightness.</summary>
    public int CountHue(int x, int y, int width, int height, float hue, float tolerance, float minSaturation = 0.55f)
    {
        var n = 0;
        foreach (var c in Region(x, y, width, height))
        {
            var (h, s, v) = Hsv(c);
            // Hue is a circle, so the shorter way round counts: 358 against 0 gives d = 358, and
            // 360 - 358 = 2 degrees.
            var d = MathF.Abs(h - hue) % 360f;
            if (MathF.Min(d, 360f - d) <= tolerance && s > minSaturation && v > 0.3f)
                n++;
        }
        return n;
    }

    public int CountHueNear((int X, int Y) p, int radius, float hue, float tolerance) =>
        CountHue(p.X - radius, p.Y - radius, 2 * radius, 2 * radius, hue, tolerance);

    /// <summary>Pixels with every channel at least <paramref name="min"/>: white drawing and its smoothed edges.</summary>
    public int CountBright(int x, int y, int width, int height, int min)
    {
        var n = 0;
        foreach (var c in Region(x, y, width, height))
            if ((c >> 16 & 0xFF) >= min && (c >> 8 & 0xFF) >= min && (c & 0xFF) >= min)
                n++;
        return n;
    }

    public int Distinct(int x, int y, int width, int height) => new HashSet<int>(Region(x, y, width, height)).Count;

    private IEnumerable<int> Region(int x, int y, int width, int height)
    {
        // Clipping lets callers pass areas that overhang the picture: x = -5 with width 20 reads
        // columns 0 to 14, and an area wholly outside yields nothing.
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(Width, x + width);
        var y1 = Math.Min(Height, y + height);
        // Row 0 is the bottom one: at a height of 960 it reads stored row 959.
        for (var row = y0; row < y1; row++)
            for (var column = x0; column < x1; column++)
                yield return _rgb[(Height - 1 - row) * Width + column];
    }

    /// <summary>
    /// Channels must lie in 0 to 1, since a larger one would carry into its neighbour's bits.
    /// </summary>
    private static int Pack(EngineColor c) =>
        (int)MathF.Round(c.R * 255f) << 16 | (int)MathF.Round(c.G * 255f) << 8 | (int)MathF.Round(c.B * 255f);

    private static (float H, float S, float V) Hsv(int rgb)
    {
        var r = (rgb >> 16 & 0xFF) / 255f;
        var g = (rgb >> 8 & 0xFF) / 255f;
        var b = (rgb & 0xFF) / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var delta = max - min;
        // Greys have no hue; saturation 0 keeps them from counting as red in CountHue.
        if (delta <= 0f)
            return (0f, 0f, max);
        // The strongest channel picks the sector, in units of 60 degrees: FF7A00 has red on top,
        // 0.478 / 1 * 60, about 28.7 degrees.
        var h = max == r ? (g - b) / delta % 6f : max == g ? (b - r) / delta + 2f : (r - g) / delta + 4f;
        h *= 60f;
        if (h < 0f)
            h += 360f;
        return (h, delta / max, max);
    }
}
