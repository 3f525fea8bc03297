using System.Diagnostics;
using System.Text;

namespace Dodgeball.Game.Tests.Hosting;

/// <summary>The built executable in a process of its own, for what only a whole process shows (exit codes, signals, the environment).</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly Task<string> _errors;

    public AppProcess(string arguments, Action<ProcessStartInfo>? configure = null)
    {
        var info = new ProcessStartInfo("dotnet", "\"" + Path.Combine(AppContext.BaseDirectory, "Dodgeball.App.dll") + "\" " + arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        configure?.Invoke(info);
        _process = Process.Start(info)!;
        // Read line by line, so that a test can wait for a line while the game runs.
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (_output)
                _output.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _errors = _process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;

    /// <summary>Waits until the game has printed a line containing <paramref name="text"/>.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout) =>
        SpinWait.SpinUntil(() => { lock (_output) return _output.ToString().Contains(text, StringComparison.Ordinal); }, timeout);

    /// <summary>Waits for the end; the exit code with everything printed.</summary>
    public (int Code, string Output, string Errors) Wait(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(true);
            throw new TimeoutException("The game did not end within " + timeout + ": " + _errors.Result);
        }
        // The last lines are read once the process has ended.
        _process.WaitForExit();
        lock (_output)
            return (_process.ExitCode, _output.ToString(), _errors.Result);
    }

    public static (int Code, string Output, string Errors) Run(string arguments, TimeSpan timeout, Action<ProcessStartInfo>? configure = null)
    {
        using var p = new AppProcess(arguments, configure);
        return p.Wait(timeout);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(true);
        _process.Dispose();
    }
}
