/*
 * Starts the game as a child process and returns its exit code with both output streams joined,
 * standard output first, so callers can check messages from either.
 */
using System.Diagnostics;

namespace Dodgeball.Game.Tests.Window;

/// <summary>Runs the built executable in a real window, under the current display or a virtual one.</summary>
internal static class WindowRun
{
    public static (int ExitCode, string Output) Run(string arguments, TimeSpan timeout)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Dodgeball.App.dll");
        var hasDisplay = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        var info = hasDisplay
            ? new ProcessStartInfo("dotnet", "\"" + app + "\" " + arguments)
            : new ProcessStartInfo("xvfb-run", "-a -s \"-screen 0 1280x1024x24\" dotnet \"" + app + "\" " + arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var p = Process.Start(info)!;
        // Both pipes are drained while the child runs; a full pipe would block it and turn the
        // wait into a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree goes, because under xvfb-run the game is a descendant process.
            p.Kill(true);
            throw new TimeoutException("The window run did not end within " + timeout);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
