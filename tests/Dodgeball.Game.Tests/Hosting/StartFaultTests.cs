/*
 * Checks how the program ends when it cannot start or is told to stop. Faults in paths are tested
 * by calling Program.Start or StartChecks in this process. What depends on the environment or on
 * signals goes through AppProcess, which runs the built program on its own. All the files made
 * live in one temporary folder per test, removed on Dispose.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Dodgeball.App.Hosting;

namespace Dodgeball.Game.Tests.Hosting;

/// <summary>Runs that cannot start end with one line and exit 1; a run told to stop ends as any run ends.</summary>
public sealed partial class StartFaultTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-start-" + Guid.NewGuid().ToString("N"));

    public StartFaultTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Clean-up is best effort: a folder that is still in use must not fail a test that has
        // passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_and_exits_1()
    {
        // DISPLAY is removed for the child process only, so the tests' own environment stays as it
        // was.
        var (code, output, errors) = AppProcess.Run("--frames 5 --data-dir \"" + Path.Combine(_folder, "data") + "\"", TimeSpan.FromSeconds(60),
            info => info.Environment.Remove("DISPLAY"));

        Assert.Equal(1, code);
        Assert.Equal("no display: set DISPLAY or use --headless", errors.Trim());
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("--data-dir", "afile", "data folder '{0}' is a file, not a folder")]
    [InlineData("--data-dir", "afile/data", "data folder '{0}' cannot be used: ")]
    [InlineData("--report", "afile/r.json", "--report: the folder '{1}' is a file")]
    [InlineData("--screenshot", "afile/s.png", "--screenshot: the folder '{1}' is a file")]
    [InlineData("--report", "afolder", "--report: '{0}' is a folder, not a file")]
    public void A_folder_that_cannot_be_used_is_named_in_one_line_and_the_run_exits_1(string option, string relative, string expected)
    {
        // One plain file and one folder are enough for every case. For afile/r.json, {0} is the
        // whole path and {1} is the file standing where a folder is needed.
        File.WriteAllText(Path.Combine(_folder, "afile"), "");
        Directory.CreateDirectory(Path.Combine(_folder, "afolder"));
        var path = Path.Combine(_folder, relative);
        var args = new List<string> { "--headless", "--frames", "3", option, path };
        // The other options get a usable data folder, so the run can fail only for the option
        // under test and never touches the user's own data.
        if (option != "--data-dir")
            args.AddRange(new[] { "--data-dir", Path.Combine(_folder, "data") });
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = App.Program.Start(args, output, errors);

        Assert.Equal(1, code);
        // Exactly one line: a stack trace or a second message would fail here.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path, Path.Combine(_folder, "afile")), line);
    }

    [Fact]
    public void A_home_where_nothing_can_be_made_fails_only_a_run_that_keeps_its_data_there()
    {
        // Not even root can make a folder in /proc.
        static void NoHome(System.Diagnostics.ProcessStartInfo info) => info.Environment["HOME"] = "/proc";

        var given = AppProcess.Run("--headless --frames 30 --log-level error --data-dir \"" + Path.Combine(_folder, "data") + "\"", TimeSpan.FromSeconds(60), NoHome);
        // The same run without --data-dir, so the data folder is derived from HOME and lands under
        // /proc.
        var home = AppProcess.Run("--headless --frames 30 --log-level error", TimeSpan.FromSeconds(60), NoHome);

        Assert.True(given.Code == 0, "exit " + given.Code + ": " + given.Errors);
        Assert.Equal(1, home.Code);
        Assert.StartsWith("data folder '/proc/.local/share/dodgeball' cannot be used: ", home.Errors.Trim());
        Assert.DoesNotContain("\n", home.Errors.Trim());
    }

    [Fact]
    public void Missing_folders_of_the_report_and_data_are_made()
    {
        var report = Path.Combine(_folder, "deep", "er", "r.json");
        var data = Path.Combine(_folder, "new", "data");

        // Null means no fault. The checks make the missing folders themselves, so they change the
        // disk as well as report on it.
        Assert.Null(StartChecks.OutputFolderFault("--report", report));
        Assert.Null(StartChecks.DataFolderFault(data));

        Assert.True(Directory.Exists(Path.GetDirectoryName(report)));
        Assert.True(Directory.Exists(data));
        // Whatever the check does to try the folder, it must leave no file behind.
        Assert.Empty(Directory.GetFiles(data));
    }

    /// <summary>
    /// 15 is SIGTERM and 2 is SIGINT, the signal that Ctrl+C sends.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void A_stop_signal_ends_the_run_with_the_report_the_saves_and_the_stored_events_written(int signal)
    {
        var report = Path.Combine(_folder, "r.json");
        var data = Path.Combine(_folder, "data");
        // No --frames is given, so nothing but the signal is meant to end this run.
        using var game = new AppProcess("--headless --bot --dt 0.016666 --seed 3 --offline --data-dir \"" + data + "\" --report \"" + report + "\"");
        // Past the start-up and the start screen, whatever the machine's load, and then a little play.
        Assert.True(game.WaitForOutput("Real game starts here", TimeSpan.FromSeconds(60)), "the game did not start playing");
        Thread.Sleep(1000);

        // kill returns 0 when the signal was sent; how the game took it shows only in the exit
        // code and the files.
        Assert.Equal(0, Kill(game.Id, signal));
        var (code, _, errors) = game.Wait(TimeSpan.FromSeconds(60));

        Assert.True(code == 0, "exit " + code + ": " + errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 60);
        Assert.Equal(signal == 15 ? "SIGTERM" : "SIGINT", doc.RootElement.GetProperty("extra").GetProperty("stopped_by").GetString());
        Assert.True(new FileInfo(Path.Combine(data, "event-storage-path-3.dat")).Length > 0, "no stored events");
        // The store was closed as on any end: its write-ahead log is folded back into the file.
        Assert.False(File.Exists(Path.Combine(data, "store.db-wal")) && new FileInfo(Path.Combine(data, "store.db-wal")).Length > 0, "the store was not closed");
    }

    /// <summary>
    /// Process.Kill would end the game at once with no chance to save, so the signal is sent
    /// through the C library. This works only on Unix-like systems.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
