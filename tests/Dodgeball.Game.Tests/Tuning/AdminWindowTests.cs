/*
 * Plays one long session against the running game, in which each step starts from the state the
 * last one left, so the steps cannot be reordered or run alone. Clicks and keys mostly go through
 * Xdo, which gives XdoTool.Drive the commands and the condition to wait for. Drags use Run, which
 * only sends input, and XdoTool.Pump then runs the frames in which the game reacts. Shoot takes a
 * picture at each stage, and Drag measures how far the player runs before and after the tuning.
 * The finally block removes the temporary folders however the session ends.
 */
using System.Diagnostics;
using System.Numerics;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Frame.Core;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Game.Tests.Window;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Dodgeball.Tuning.Admin;

namespace Dodgeball.Game.Tests.Tuning;

/// <summary>
/// The admin screen in a real window, driven through the X server with xdotool like a developer's
/// mouse: the hidden taps open it, every tab is shown, the player's run speed is tuned and seen in
/// play, and the win button moves the game on. The pictures are kept in DODGEBALL_SHOTS when set.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdminWindowTests
{
    /// <summary>
    /// The window is created under this title and xdotool searches for the same text, so both must
    /// go on using this constant.
    /// </summary>
    private const string Title = "Dodgeball admin";
    private const float Frame = 1f / 60f;

    [MouseWindowFact]
    public void Taps_open_the_window_the_tuned_run_speed_shows_in_play_and_win_moves_on()
    {
        // When the variable is unset or empty, the pictures go to a new folder under the temp
        // path, which is deleted at the end. A folder named by the variable is kept.
        var keep = Environment.GetEnvironmentVariable("DODGEBALL_SHOTS");
        var folder = keep is { Length: > 0 } ? keep : Path.Combine(Path.GetTempPath(), "dodgeball-admin-" + Guid.NewGuid().ToString("N"));
        // A new data directory for each run keeps files left by an earlier run from changing where
        // the game starts.
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-admin-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var platform = new RaylibPlatform(540, 960, Title);
        try
        {
            using var app = GameHost.Create(new RunOptions { Seed = 7, DataDirectory = data, Offline = true }, platform);
            GameHost.LoadFirstScene(app, null);
            // The pattern match comes first because the manager instance may still be null in the
            // first frames, and the members after it are read only once it matches.
            Assert.True(XdoTool.Pump(app, () => CoreGameManager.Instance is { HasGameLoaded: true } core && core.UIManager!.IsShowingStartScreen && !GameManager.Instance!.world!.WaitForLoad, 900), "the game did not load");
            // A condition that never holds turns Pump into a plain wait, here of 30 frames. The
            // same form is used below wherever there is no state to wait for.
            XdoTool.Pump(app, () => false, 30);
            var core = CoreGameManager.Instance!;
            var admin = core.UIManager!.AdminPanel!;
            var game = GameManager.Instance!;

            // The hidden taps, one after the other.
            var taps = string.Join(" sleep 0.2 ", admin._shortcutTapPositions.Select(p => Click(platform, p * new Vector2(platform.ScreenWidth, platform.ScreenHeight))));
            // Tap positions are fractions of the screen, so on a 540 by 960 screen (0.5, 0.5)
            // becomes (270, 480). The sleeps joined between the clicks keep the taps apart.
            Xdo(app, taps, () => admin.IsPanelOpen);
            Assert.True(admin.IsPanelOpen, "the tap sequence did not open the window");
            Shoot(app, platform, folder, "admin-info.png");

            var tabs = new (Button Button, TabType Tab, string Shot)[]
            {
                (admin._logButton!, TabType.LogsTab, "admin-logs.png"),
                (admin._customButton!, TabType.CustomTab, "admin-custom.png"),
                (admin._gameStatsButton!, TabType.GameStatsTab, "admin-stats.png"),
                (admin._tweakableButton!, TabType.TweakableTab, "admin-tuning.png"),
            };
            foreach (var (button, tab, shot) in tabs)
            {
                Xdo(app, ClickOn(platform, button), () => admin._currentTab == tab);
                // The result of Xdo is not looked at, so this assert is what reports a click that
                // missed its tab.
                Assert.Equal(tab, admin._currentTab);
                Shoot(app, platform, folder, shot);
            }

            // The floating button: switched on, dragged near the left edge, it slides onto the edge; a click opens the window.
            Xdo(app, ClickOn(platform, admin._infoButton!), () => admin._currentTab == TabType.AdminTab);
            Xdo(app, ClickOn(platform, admin._adminScreenVisibilityButtonToggle!), () => admin._showAdminButton);
            Assert.True(admin._showAdminButton);
            // The button is found by its path under the window, so renaming Card or CloseButton in
            // the panel breaks this step.
            var close = admin._adminWindowCanvasGroup!.Transform.Find("Card/CloseButton")!.GameObject.GetComponent<Button>()!;
            Xdo(app, ClickOn(platform, close), () => !admin.IsPanelOpen);
            var popup = admin._popupManager!;
            Assert.True(popup.IsShown, "the floating button is not shown");
            // The position is read only after the slide has ended, otherwise the press would land
            // where the button no longer is.
            XdoTool.Pump(app, () => !popup.IsSnapping, 60);
            var at = popup._popupTransform!.ScreenPosition;
            // Screen positions count y from the bottom and xdotool counts from the top, so y is
            // flipped: with a height of 960, y 0 becomes row 959. The mouse button stays down
            // until the mouseup below, and the frames pumped between the commands let the game see
            // the press, both moves and the release separately.
            Run($"mousemove --window %1 {(int)at.X} {platform.ScreenHeight - 1 - (int)at.Y} mousedown 1");
            XdoTool.Pump(app, () => false, 4);
            Run($"mousemove --window %1 {(int)at.X - 60} {platform.ScreenHeight - 1 - 400}");
            XdoTool.Pump(app, () => false, 4);
            Run($"mousemove --window %1 120 {platform.ScreenHeight - 1 - 500}");
            XdoTool.Pump(app, () => false, 4);
            Run("mouseup 1");
            Assert.True(XdoTool.Pump(app, () => !popup.IsSnapping && !popup.IsBeingDragged, 60), "the button did not settle");
            // The press and release of a drag must not count as a click, which would have opened
            // the window.
            Assert.False(admin.IsPanelOpen);
            var settled = popup._popupTransform.ScreenPosition;
            // Resting on the left edge means the centre lies half the button's width from it. The
            // height stays near the 500 where it was let go, within 20 pixels.
            Assert.Equal(popup._halfSize.X, settled.X, 1);
            Assert.InRange(settled.Y, 480f, 520f);
            Shoot(app, platform, folder, "admin-popup.png");
            Xdo(app, ClickOn(platform, popup), () => admin.IsPanelOpen);
            Assert.True(admin.IsPanelOpen, "a click on the floating button did not open the window");

            // The read-outs, switched on with the mouse, show over play once the window is closed.
            Xdo(app, ClickOn(platform, admin._fpsToggle!), () => admin._fpsOn);
            Xdo(app, ClickOn(platform, admin._memoryToggle!), () => admin._memoryOn);
            Xdo(app, ClickOn(platform, close), () => !admin.IsPanelOpen);
            XdoTool.Pump(app, () => false, 40);
            Assert.True(admin._fpsText!.ActiveInHierarchy && admin._memoryText!.ActiveInHierarchy);
            // At least two digits are required, so an empty or single-digit read-out fails. The
            // memory pattern below also wants one decimal and a percent sign, as in 41.5 %.
            Assert.Matches("^[0-9]{2,}$", admin._fpsText.GetComponent<Dodgeball.Tuning.Debug.FPSCounter>()!.txt!.Content);
            Assert.Matches("^[0-9]{2,}\\.[0-9] %$", admin._memoryText.GetComponent<Dodgeball.Tuning.Debug.MemoryUsage>()!._txt!.Content);
            Shoot(app, platform, folder, "admin-readouts.png");
            // F1 toggles the window: it opens it here and closes it further down. The key is held
            // for a tenth of a second so that a frame can see it down.
            Xdo(app, "keydown F1 sleep 0.1 keyup F1", () => admin.IsPanelOpen);

            // A drag at the template's speed, then the run speed typed into the player's first row and sent, then the same drag back.
            var entity = game.character!.Entity!;
            var templateSpeed = entity.Speed;
            // The limit fits the comparison at the end: 12 is more than 1.5 times any speed below
            // 8, which is the ratio the two drags must show.
            Assert.True(templateSpeed < 8f, "the test tunes well above the template's speed");
            Xdo(app, "keydown F1 sleep 0.1 keyup F1", () => !admin.IsPanelOpen);
            core.UIManager.OnClickPlay_TitleScreen();
            XdoTool.Pump(app, () => false, 30);
            var slow = Drag(app, platform, entity, -90);

            Xdo(app, "keydown F1 sleep 0.1 keyup F1", () => admin.IsPanelOpen);
            Xdo(app, ClickOn(platform, admin._tweakableButton!), () => admin._currentTab == TabType.TweakableTab);
            var rows = new List<TuningRow>();
            // Inactive rows are included because the rows of a closed section are hidden, and the
            // enemies' rows are needed before their section is opened.
            admin.GameObject.GetComponentsInChildren(rows, includeInactive: true);
            var enemyRow = rows.First(r => r.owner == TweakOwner.Enemy);
            var section = admin._tweakableTab!.Transform.Find("SectionENEMIES")!.GameObject.GetComponent<Button>()!;
            Xdo(app, ClickOn(platform, section), () => enemyRow.GameObject.ActiveInHierarchy);
            Assert.True(enemyRow.GameObject.ActiveInHierarchy, "the enemies' rows are not shown");
            Shoot(app, platform, folder, "admin-tuning-enemies.png");
            var playerSection = admin._tweakableTab.Transform.Find("SectionPLAYER")!.GameObject.GetComponent<Button>()!;
            // Opening one section hides the other, so the enemies' rows going inactive shows that
            // the player's section is now open.
            Xdo(app, ClickOn(platform, playerSection), () => !enemyRow.GameObject.ActiveInHierarchy);
            var speedRow = rows.Single(r => r.owner == TweakOwner.Player && r.id == 0);
            Xdo(app, ClickOn(platform, speedRow.readButton!), () => speedRow.input!.Text.Length > 0);
            // The read button fills the input with the value the entity holds, written with a
            // decimal point whatever the machine's culture.
            Assert.Equal(templateSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture), speedRow.input!.Text);
            // Four backspaces clear a text of up to four characters, such as 6.25, so a longer
            // template speed would leave digits in front of the 12. The pauses spread the keys
            // over frames so that none is missed.
            Xdo(app, ClickOn(platform, speedRow.input) + " sleep 0.2" + string.Concat(Enumerable.Repeat(" keydown BackSpace sleep 0.1 keyup BackSpace sleep 0.1", 4)) + " type --delay 150 12", () => speedRow.input.Text == "12");
            Assert.Equal("12", speedRow.input.Text);
            Xdo(app, ClickOn(platform, speedRow.sendButton!), () => entity.Speed == 12f);
            Assert.Equal(12f, entity.Speed);
            Shoot(app, platform, folder, "admin-tuned.png");
            Xdo(app, "keydown F1 sleep 0.1 keyup F1", () => !admin.IsPanelOpen);
            Assert.False(admin.IsPanelOpen);
            var fast = Drag(app, platform, entity, 90);
            // Without this lower bound a player who hardly moved in the first drag would make the
            // ratio below easy to pass.
            Assert.True(slow > 0.3f, "the first drag did not run the player: " + slow);
            Assert.True(fast > 1.5f * slow, "the tuned run of " + fast + " m is not clearly longer than the template's " + slow + " m");

            // The win button: the end screen, then the next level.
            var level = core.RealLevel;
            var scene = game.world!.Level!.GameObject.Scene!.BuildIndex;
            Xdo(app, "keydown F1 sleep 0.1 keyup F1", () => admin.IsPanelOpen);
            Xdo(app, ClickOn(platform, admin._infoButton!), () => admin._currentTab == TabType.AdminTab);
            var win = admin._infoTab!.Transform.Find("WinButton")!.GameObject.GetComponent<Button>()!;
            Xdo(app, ClickOn(platform, win), () => !admin.IsPanelOpen);
            Assert.False(admin.IsPanelOpen);
            // The won level's end screen comes after the win zoom.
            Assert.True(XdoTool.Pump(app, () => core.UIManager.IsShowingDeathScreen, 900), "no end screen after win");
            Assert.True(core.RealLevel > level);
            XdoTool.Pump(app, () => false, 60);
            Shoot(app, platform, folder, "admin-win.png");
            core.UIManager.HideDeathScreen();
            // WaitForLoad may also be false before loading begins, so the wait asks for a level
            // whose scene differs from the won one too.
            Assert.True(XdoTool.Pump(app, () => !game.world.WaitForLoad && game.world.Level != null && game.world.Level.GameObject.Scene!.BuildIndex != scene, 900), "the next level did not load");
        }
        finally
        {
            // The app was declared inside the try block, so it is already disposed when the
            // folders are deleted here.
            if (keep is not { Length: > 0 })
                Directory.Delete(folder, true);
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    // Presses, moves sideways and holds for a set number of frames, then lets go: the distance run on the ground.
    private static float Drag(Application app, IPlatform platform, CharacterEntity entity, int dx)
    {
        // The press is at the middle and two thirds of the way down, (270, 640) in a 540 by 960
        // window, which leaves room for 90 pixels to either side.
        var x = platform.ScreenWidth / 2;
        var y = platform.ScreenHeight * 2 / 3;
        var before = entity.Transform.Position;
        Run("mousemove --window %1 " + x + " " + y + " mousedown 1");
        XdoTool.Pump(app, () => false, 6);
        Run("mousemove --window %1 " + (x + dx) + " " + y);
        XdoTool.Pump(app, () => false, 24);
        Run("mouseup 1");
        XdoTool.Pump(app, () => false, 3);
        // Only X and Z are compared, so a change in height does not count as distance. The 3
        // frames after the release are part of the measured run.
        return Vector2.Distance(new Vector2(before.X, before.Z), new Vector2(entity.Transform.Position.X, entity.Transform.Position.Z));
    }

    /// <summary>
    /// Finds the window by title, with %1 standing for the first match, and blocks until xdotool
    /// exits. No game frame runs meanwhile, so callers must pump frames afterwards for the input to
    /// take effect.
    /// </summary>
    private static void Run(string commands)
    {
        using var xdo = Process.Start(new ProcessStartInfo("xdotool", $"search --sync --name \"{Title}\" {commands}") { UseShellExecute = false })!;
        Assert.True(xdo.WaitForExit(5000), "xdotool did not finish: " + commands);
    }

    /// <summary>
    /// The press lasts a quarter of a second, about 15 frames at 60 a second, so the game sees the
    /// button down before it comes up.
    /// </summary>
    private static string Click(IPlatform platform, Vector2 screen) =>
        $"mousemove --window %1 {XdoTool.WindowPoint(platform, screen)} sleep 0.05 mousedown 1 sleep 0.25 mouseup 1";

    /// <summary>
    /// The centre is worked out when the command text is built, before any of it runs, so the
    /// element must already be at its final place.
    /// </summary>
    private static string ClickOn(IPlatform platform, Component element) =>
        Click(platform, element.GetComponent<RectTransform>()!.ScreenRect.Center);

    private static int Xdo(Application app, string commands, Func<bool> done, int maxFrames = 900) =>
        XdoTool.Drive(app, Title, commands, done, maxFrames);

    /// <summary>
    /// The picture is requested first and a frame is run before the file is looked for, so the
    /// check must stay after RunFrame.
    /// </summary>
    private static void Shoot(Application app, RaylibPlatform platform, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        platform.SaveScreenshot(path);
        app.RunFrame(Frame);
        Assert.True(File.Exists(path), "no screenshot at " + path);
    }
}
