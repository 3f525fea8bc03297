/*
 * Tests Color's conversions to and from hex text and HSV, its per-channel arithmetic and its
 * equality. Hex results are compared exactly, since a channel is a byte divided by 255, while HSV
 * results are compared with a tolerance. Malformed text is checked through both entry points:
 * FromHex throws and TryFromHex returns false.
 */
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class ColorTests
{
    /// <summary>
    /// Six digits leave alpha at 1. Hex 80 is 128, hence 128/255 and not 0.5.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("#ff8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("#12AB3480", 0x12 / 255f, 0xAB / 255f, 0x34 / 255f, 128f / 255f)]
    [InlineData("#00000000", 0f, 0f, 0f, 0f)]
    public void FromHex_reads_channels_and_optional_alpha(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    /// <summary>
    /// Only 7 or 9 characters can be valid. "#+12AB3" has the right length but holds a sign, which
    /// a lenient number parser might let through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("12AB34")]      // no '#'
    [InlineData("#12AB3")]
    [InlineData("#12AB345")]
    [InlineData("#12AB34FFF")]
    [InlineData("#GG0000")]
    [InlineData("#12AB3G")]
    [InlineData(" #12AB34")]
    [InlineData("#12 AB34")]
    [InlineData("#+12AB3")]
    public void FromHex_rejects_malformed_text_naming_it(string hex)
    {
        var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        // The message must quote the input, so an empty string shows up as a bare pair of quotes.
        Assert.Contains($"\"{hex}\"", error.Message);
        Assert.False(Color.TryFromHex(hex, out _));
    }

    [Fact]
    public void FromHex_of_null_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => Color.FromHex(null!));
        Assert.False(Color.TryFromHex(null, out _));
    }

    [Theory]
    [InlineData("#12AB34")]
    [InlineData("#000000")]
    [InlineData("#FFFFFF")]
    [InlineData("#7F8081")]
    public void Hex_round_trips(string hex)
    {
        Assert.Equal(hex, Color.FromHex(hex).ToHex());
        Assert.Equal(hex + "FF", Color.FromHex(hex).ToHexRgba());
        // Lower-case digits are read but written back in upper case.
        Assert.Equal(hex + "3C", Color.FromHex(hex + "3c").ToHexRgba());
    }

    [Fact]
    public void ToHex_clamps_and_rounds_channels()
    {
        // 2 clamps to FF and -1 to 00. 0.5 * 255 = 127.5 rounds up to 128, which is 80; truncating
        // would give 7F.
        Assert.Equal("#FF0080", new Color(2f, -1f, 0.5f).ToHex());
        Assert.Equal("#00000080", Color.Black.WithAlpha(0.5f).ToHexRgba());
    }

    /// <summary>
    /// Hue is a fraction of a full turn. For (0.25, 0.5, 0.8) the largest channel is 0.8 and the
    /// smallest 0.8 * (1 - 0.5) = 0.4, with red halfway between at 0.6. The grey row has no hue of
    /// its own and must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(5f / 6f, 1f, 1f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.8f, 0.6f, 0.8f, 0.4f)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0.5f, 0.5f)]
    public void Hsv_converts_both_ways(float h, float s, float v, float r, float g, float b)
    {
        var color = Color.FromHsv(h, s, v);
        Assert.True(Color.Approximately(new Color(r, g, b), color), $"Got {color}.");
        color.ToHsv(out var h2, out var s2, out var v2);
        Approx.Equal(h, h2);
        Approx.Equal(s, s2);
        Approx.Equal(v, v2);
    }

    [Fact]
    public void FromHsv_wraps_the_hue()
    {
        Assert.True(Color.Approximately(Color.Red, Color.FromHsv(1f, 1f, 1f)));
        Assert.True(Color.Approximately(Color.FromHsv(0.25f, 1f, 1f), Color.FromHsv(-0.75f, 1f, 1f)));
    }

    [Fact]
    public void Lerp_clamps_and_arithmetic_is_per_channel()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(new Color(0.25f, 0f, 0.5f, 0.5f), new Color(0.5f, 1f, 1f, 1f) * new Color(0.5f, 0f, 0.5f, 0.5f));
        // Scaling covers alpha too, so opaque red becomes half transparent.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.Red * 0.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
    }

    [Fact]
    public void Equality_is_exact_and_matches_the_hash()
    {
        Assert.Equal(Color.Gray, new Color(0.5f, 0.5f, 0.5f));
        Assert.Equal(Color.Gray.GetHashCode(), new Color(0.5f, 0.5f, 0.5f).GetHashCode());
        Assert.True(Color.Clear != Color.Black);
        Assert.False(Color.White == new Color(1f, 1f, 1f, 0.999f));
    }
}
