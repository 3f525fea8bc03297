namespace Dodgeball.Game.Tests.Window;

/// <summary>
/// A window run starts opening its window before anything else is checked; a run that then cannot go on
/// closes the window that was opening and ends with its one line, as a headless run does.
/// </summary>
public sealed class WindowStartFaultTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-window-start-" + Guid.NewGuid().ToString("N"));

    public WindowStartFaultTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_window_run_whose_data_folder_is_a_file_says_so_in_one_line_and_exits_1()
    {
        var file = Path.Combine(_folder, "afile");
        File.WriteAllText(file, "");

        var (code, output) = WindowRun.Run("--frames 30 --data-dir \"" + file + "\"", TimeSpan.FromMinutes(1));

        Assert.Equal(1, code);
        Assert.Equal("data folder '" + file + "' is a file, not a folder", output.Trim());
    }
}
