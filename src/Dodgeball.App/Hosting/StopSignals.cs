using System.Runtime.InteropServices;

namespace Dodgeball.App.Hosting;

/// <summary>
/// Turns SIGTERM and SIGINT into a request to end the run after the current frame, so that the saves,
/// the stored events and the report are written as on any other end. A second signal ends the
/// process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _name;

    public StopSignals()
    {
        _registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        };
    }

    public bool Requested => _name != null;

    /// <summary>"SIGTERM" or "SIGINT" once one came.</summary>
    public string? Name => _name;

    private void OnSignal(PosixSignalContext context)
    {
        if (_name != null)
            return;
        _name = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}
