/*
 * Checks how FontAtlas builds the chain of half-size copies of a grey-and-alpha image, and that a
 * missing font yields null. The tests fill a native pixel buffer, pass it to WithSmallerCopies,
 * and read the result through pointers as levels packed one after another, largest first. Source
 * and result own separate buffers, so both are unloaded.
 */
using Dodgeball.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dodgeball.Engine.Tests.Backends;

public sealed unsafe class FontAtlasTests
{
    /// <summary>
    /// Each side halves until it reaches 1 and then stays there, so 8x2 goes through 4x1 and 2x1 to
    /// 1x1.
    /// </summary>
    [Theory]
    [InlineData(4, 4, new[] { 4, 2, 1 }, new[] { 4, 2, 1 })]
    [InlineData(8, 2, new[] { 8, 4, 2, 1 }, new[] { 2, 1, 1, 1 })]
    [InlineData(1, 1, new[] { 1 }, new[] { 1 })]
    public void Each_smaller_copy_is_the_rounded_two_by_two_average_of_the_one_above(int width, int height, int[] widths, int[] heights)
    {
        // Grey and alpha differ everywhere, so a level read at the wrong offset or channel shows.
        var source = new Image { Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        // Two bytes per pixel. The memory comes from raylib's allocator because UnloadImage later
        // frees it.
        source.Data = RL.MemAlloc((uint)(width * height * 2));
        var pixels = (byte*)source.Data;
        for (var i = 0; i < width * height; i++)
        {
            pixels[i * 2] = (byte)(i * 37 % 251);
            pixels[i * 2 + 1] = (byte)(255 - i * 11 % 256);
        }
        var image = FontAtlas.WithSmallerCopies(source);
        try
        {
            Assert.Equal(widths.Length, image.Mipmaps);
            Assert.Equal((width, height), (image.Width, image.Height));
            var above = (byte*)image.Data;
            // The first level must equal the source byte for byte; a comparison result of 0 means
            // equal.
            Assert.Equal(0, new ReadOnlySpan<byte>(above, width * height * 2).SequenceCompareTo(new ReadOnlySpan<byte>(pixels, width * height * 2)));
            for (var level = 1; level < widths.Length; level++)
            {
                int aw = widths[level - 1], ah = heights[level - 1], bw = widths[level], bh = heights[level];
                // The next level starts right after this one: for 4x4 that is 32 bytes on.
                var below = above + aw * ah * 2;
                for (var y = 0; y < bh; y++)
                    for (var x = 0; x < bw; x++)
                        for (var c = 0; c < 2; c++)
                        {
                            // Coordinates past the edge are clamped, so a level one pixel high
                            // uses its only row twice. Adding 2 before dividing by 4 rounds to the
                            // nearest value, with halves going up.
                            int At(int px, int py) => above[(Math.Min(py, ah - 1) * aw + Math.Min(px, aw - 1)) * 2 + c];
                            var expected = (At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1) + 2) / 4;
                            Assert.True(expected == below[(y * bw + x) * 2 + c], "level " + level + " at " + x + "," + y + " channel " + c + ": " + below[(y * bw + x) * 2 + c] + ", expected " + expected);
                        }
                above = below;
            }
        }
        finally
        {
            RL.UnloadImage(source);
            RL.UnloadImage(image);
        }
    }

    [Fact]
    public void A_four_by_one_strip_averages_each_pair_and_then_the_whole()
    {
        // Written out: greys 10, 20, 30, 41 and alphas 255, 255, 0, 0.
        var source = new Image { Width = 4, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        source.Data = RL.MemAlloc(8);
        var p = (byte*)source.Data;
        byte[] values = { 10, 255, 20, 255, 30, 0, 41, 0 };
        for (var i = 0; i < values.Length; i++)
            p[i] = values[i];
        var image = FontAtlas.WithSmallerCopies(source);
        try
        {
            var levels = new ReadOnlySpan<byte>((byte*)image.Data, 8 + 4 + 2).ToArray();
            // Greys 30 and 41 average 35.5 and give 36; then 15 and 36 give 26, and alphas 255 and
            // 0 give 128. The last level is thus computed from the rounded one above it.
            Assert.Equal(new byte[] { 10, 255, 20, 255, 30, 0, 41, 0, 15, 255, 36, 0, 26, 128 }, levels);
        }
        finally
        {
            RL.UnloadImage(source);
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// A missing file and a null path both return null instead of throwing, so a caller can test
    /// for it. The random name makes sure that no such file exists.
    /// </summary>
    [Fact]
    public void A_font_file_that_is_not_there_gives_no_atlas()
    {
        Assert.Null(FontAtlas.Load(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf"), 32));
        Assert.Null(FontAtlas.Load(null, 32));
    }
}
