/*
 * Runs the same start-up with and without the release option and expects the admin screen to be
 * reachable only without it. The first test covers parsing the option; the second boots the game
 * on a platform without a window, then tries the popup, the F1 key and the tap sequence in turn.
 * Both builds take identical steps, so the development run proves that those steps do open the
 * panel.
 */
using System.Numerics;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Core;
using Dodgeball.Tuning.Admin;

namespace Dodgeball.Game.Tests.Tuning;

/// <summary>A player build (the executable's release option) has no admin screen at all.</summary>
public sealed class ReleaseBuildTests
{
    [Theory]
    [InlineData(new[] { "--release" }, true)]
    [InlineData(new string[0], false)]
    public void The_release_option_marks_a_player_build(string[] args, bool release)
    {
        Assert.True(CommandLineParser.TryParse(args, out var options, out var error), error);
        Assert.Equal(release, options.Release);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_build_has_no_popup_no_tap_sequence_and_no_F1(bool release)
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-release-" + Guid.NewGuid().ToString("N"));
        var platform = new NullPlatform();
        try
        {
            using var app = GameHost.Create(new RunOptions { Headless = true, FixedDeltaTime = 1f / 60f, Seed = 7, DataDirectory = data, Offline = true, Release = release }, platform);
            GameHost.LoadFirstScene(app, null);
            // Loading spans several frames; the cap of 600, ten simulated seconds, turns a stuck
            // load into a failed assertion instead of an endless loop.
            for (var i = 0; i < 600 && CoreGameManager.Instance is not { HasGameLoaded: true }; i++)
                app.RunFrame(1f / 60f);
            var core = CoreGameManager.Instance!;
            Assert.True(core.HasGameLoaded);
            var admin = core.UIManager!.AdminPanel!;
            Assert.Equal(release, core.GameOptions.isRelease);
            Assert.Equal(!release, admin.GameObject.ActiveInHierarchy);
            Assert.Equal(!release, admin._enableShortcut);

            // Clearing the flag first makes the toggle a request to show the popup in both builds;
            // the second toggle undoes it.
            admin._showAdminButton = false;
            admin.ToggleAdminButtonVisibility();
            Assert.Equal(!release, admin._popupManager!.GameObject.ActiveInHierarchy);
            admin.ToggleAdminButtonVisibility();

            var input = platform.Input;
            input.SetKey(Key.F1, true);
            app.RunFrame(1f / 60f);
            input.SetKey(Key.F1, false);
            app.RunFrame(1f / 60f);
            Assert.Equal(!release, admin.IsPanelOpen);
            // Closes the window that F1 opened in the development build, so that the later check
            // can only pass through the taps.
            admin.ShowPopup();

            var screen = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
            var start = app.Clock.FrameCount;
            foreach (var p in admin._shortcutTapPositions)
            {
                // Tap positions are fractions of the screen, scaled here to pixels.
                input.Tap(p * screen);
                for (var f = 0; f < 6; f++)
                    app.RunFrame(1f / 60f);
            }
            // At six frames a tap, more than 20 frames needs at least four taps, so an empty or
            // short sequence cannot pass unnoticed.
            Assert.True(app.Clock.FrameCount > start + 20, "the loop did not advance");
            Assert.Equal(!release, admin.IsPanelOpen);
        }
        finally
        {
            // The app is disposed on leaving the try block, before its data folder is deleted.
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }
}
