/*
 * Checks the size DisplayProbe.Fit gives a window for a screen, using plain numbers so that no
 * display is needed.
 */
using Dodgeball.Engine.Raylib;

namespace Dodgeball.Engine.Tests.Backends;

public sealed class DisplayProbeTests
{
    /// <summary>
    /// The tighter side sets the scale: 3000x500 on 1280x1024 shrinks by 1280/3000, and 213.3
    /// becomes 213. A window that fits is not enlarged, and a screen of 0x0 leaves the size alone.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(100000, 100000, 1280, 1024, 1024, 1024)]
    [InlineData(1080, 1920, 1280, 1024, 576, 1024)]
    [InlineData(3000, 500, 1280, 1024, 1280, 213)]
    [InlineData(1280, 1024, 1280, 1024, 1280, 1024)]
    [InlineData(5000, 5000, 0, 0, 5000, 5000)]
    public void A_window_is_shrunk_to_the_screen_with_its_proportions_kept(int width, int height, int screenWidth, int screenHeight, int fitWidth, int fitHeight)
    {
        Assert.Equal((fitWidth, fitHeight), DisplayProbe.Fit(width, height, screenWidth, screenHeight));
    }
}
