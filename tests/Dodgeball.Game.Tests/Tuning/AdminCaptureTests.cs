/*
 * Runs the game as a separate process through WindowRun and judges it by its exit code, its output
 * and the screenshot it writes. Both tests ask for a capture at the admin moment: a normal run
 * must show the panel's colour, and a run with --release must report that the moment never came.
 * Each test works in its own temporary folder, which Dispose removes.
 */
using Dodgeball.Game.Tests.Window;
using Dodgeball.Tuning.Admin;

namespace Dodgeball.Game.Tests.Tuning;

/// <summary>The executable's admin capture moment, in a developer build and in a player build.</summary>
public sealed class AdminCaptureTests : IDisposable
{
    /// <summary>
    /// The random part keeps parallel or repeated runs from sharing files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-admin-capture-" + Guid.NewGuid().ToString("N"));

    public AdminCaptureTests() => Directory.CreateDirectory(_folder);

    [WindowFact]
    public void The_admin_moment_shows_the_open_window()
    {
        var png = Path.Combine(_folder, "admin.png");
        var (code, output) = WindowRun.Run(Arguments(png, ""), TimeSpan.FromMinutes(2));

        Assert.True(code == 0, "exit code " + code + ": " + output);
        Assert.Contains("[Capture] admin:1 written", output);
        var picture = Picture.Read(png);
        // The dark panel fills most of the middle of the window.
        var middle = picture.Count(picture.Width / 4, picture.Height / 4, picture.Width / 2, picture.Height / 2, AdminWindowBuilder.Panel);
        // The counted region is a quarter of the picture and the bound is 1/32 of the picture, so
        // an eighth of the region must have the panel's colour. For 1280 by 720 that is 28800 of
        // 230400 pixels.
        Assert.True(middle > picture.Width * picture.Height / 16 / 2, "the panel covers only " + middle + " pixels of the middle");
    }

    [WindowFact]
    public void A_player_build_has_no_admin_window_to_capture()
    {
        var png = Path.Combine(_folder, "release.png");
        var (code, output) = WindowRun.Run(Arguments(png, " --release"), TimeSpan.FromMinutes(2));

        // A moment that never comes is no failure of the run: it still exits with 0 and still
        // writes a picture, which can then be searched for the panel's colour.
        Assert.True(code == 0, "exit code " + code + ": " + output);
        Assert.Contains("[Capture] The moment admin:1 did not come within 400 frames", output);
        var picture = Picture.Read(png);
        Assert.Equal(0, picture.Count(0, 0, picture.Width, picture.Height, AdminWindowBuilder.Panel));
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The extra text is used twice: as an argument, where its leading space separates it from the
    /// quoted path, and trimmed as part of the data folder's name. The paths are quoted because the
    /// temporary folder may contain spaces.
    /// </summary>
    private string Arguments(string png, string extra) =>
        "--frames 400 --screenshot \"" + png + "\" --screenshot-at admin --data-dir \"" + Path.Combine(_folder, "data" + extra.Trim()) + "\"" + extra;
}
