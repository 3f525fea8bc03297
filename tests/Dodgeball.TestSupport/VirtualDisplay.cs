using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dodgeball.TestSupport;

/// <summary>
/// A display for the tests that open windows in the test process: the one set in DISPLAY, or else a
/// virtual one started once (Xvfb) for the whole run and stopped at exit. Without either, the reason
/// to skip says what to install.
/// </summary>
public static partial class VirtualDisplay
{
    private static readonly Lazy<string?> _skipReason = new(Start);
    private static Process? _server;

    /// <summary>Null when a display is there (started if need be), else why window tests must skip.</summary>
    public static string? SkipReason => _skipReason.Value;

    private static string? Start()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
            return null;
        if (!OperatingSystem.IsLinux())
            return "No display: set DISPLAY to open the windows";
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
            return "No display and no Xvfb: install xvfb (apt-get install xvfb) or set DISPLAY to open the windows";
        var info = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(info)!;
        // Xvfb picks a free display number and writes it once it accepts connections; -noreset keeps it
        // from resetting between two windows, when a start that connects would fail.
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(number.Result, out var display))
        {
            server.Kill();
            return "No display: Xvfb did not start (" + server.StandardError.ReadToEnd().Trim() + ")";
        }
        server.BeginErrorReadLine();
        _server = server;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        var name = ":" + display;
        Environment.SetEnvironmentVariable("DISPLAY", name);
        // The window library reads the C environment, which the line above does not change.
        SetEnv("DISPLAY", name, 1);
        return null;
    }

    private static void Stop()
    {
        try
        {
            if (_server is { HasExited: false })
                _server.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, program);
            if (folder.Length > 0 && File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
