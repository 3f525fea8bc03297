using System.Diagnostics;
using Dodgeball.Analytics.Sending;

namespace Dodgeball.KillTest;

/// <summary>
/// One run of the real game as its own process: it counts the events the game says it took and the
/// events it dropped by its bound, from its console, and can be killed with SIGKILL.
/// </summary>
public sealed class GameRun : IDisposable
{
    /// <summary>Events logged this close to the kill may have been taken a moment before it and not yet be on disk.</summary>
    public static readonly TimeSpan InFlightWindow = TimeSpan.FromMilliseconds(20);

    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _gate = new();
    private readonly List<TimeSpan> _eventTimes = new();
    private TimeSpan? _killedAt;
    private TimeSpan? _lastBatchAt;

    private GameRun(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, line) => Read(line.Data);
        _process.ErrorDataReceived += (_, line) => Read(line.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The ids of the events the game dropped by its bound, as its log names them.</summary>
    public List<string> DroppedIds { get; } = new();

    public int Dropped => DroppedIds.Count;

    public int Errors { get; private set; }

    public string LastError { get; private set; } = "";

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public TimeSpan Elapsed => _clock.Elapsed;

    public static GameRun Start(string appDll, IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(appDll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return new GameRun(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    /// <summary>SIGKILL: no exit path runs.</summary>
    public void Kill()
    {
        lock (_gate)
            _killedAt = _clock.Elapsed;
        _process.Kill(entireProcessTree: true);
    }

    /// <summary>Waits for the end and for the last console lines.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Events the game logged as taken.</summary>
    public int Generated
    {
        get
        {
            lock (_gate)
                return _eventTimes.Count;
        }
    }

    /// <summary>Events logged so close to the kill (or read only after it) that they may not have reached the disk.</summary>
    public int InFlightAtKill
    {
        get
        {
            lock (_gate)
            {
                if (_killedAt is not { } killed)
                    return 0;
                var count = 0;
                foreach (var time in _eventTimes)
                {
                    if (time >= killed - InFlightWindow)
                        count++;
                }

                return count;
            }
        }
    }

    /// <summary>Where the kill landed: before the first event (start-up), within 50 ms of a batch leaving (a post), or later.</summary>
    public string KillMoment
    {
        get
        {
            lock (_gate)
            {
                if (_killedAt is not { } killed)
                    return "none";
                if (_eventTimes.Count == 0 || _eventTimes[0] > killed)
                    return "start-up";
                if (_lastBatchAt is { } batch && killed - batch < TimeSpan.FromMilliseconds(50))
                    return "post";
                return "play";
            }
        }
    }

    public void Dispose() => _process.Dispose();

    private void Read(string? line)
    {
        if (line == null)
            return;
        lock (_gate)
        {
            if (line.Contains(GameEventSender.EventLogPrefix, StringComparison.Ordinal))
                _eventTimes.Add(_clock.Elapsed);
            else if (line.Contains("[GameEventSender] send batch of: ", StringComparison.Ordinal))
                _lastBatchAt = _clock.Elapsed;
            else if (line.Contains(GameEventSender.DroppedLogPrefix, StringComparison.Ordinal))
            {
                var at = line.IndexOf("(id ", StringComparison.Ordinal);
                DroppedIds.Add(at >= 0 && line.Length >= at + 4 + 36 ? line.Substring(at + 4, 36) : "");
            }
            else if (line.StartsWith("ERROR", StringComparison.Ordinal))
            {
                Errors++;
                LastError = line;
            }
        }
    }
}
