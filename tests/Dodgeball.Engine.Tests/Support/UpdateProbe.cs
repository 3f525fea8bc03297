using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Tests.Support;

/// <summary>A probe that takes per-frame updates and can run a test's action inside them.</summary>
public sealed class UpdateProbe : Probe, IUpdate
{
    public int UpdateCount { get; private set; }

    /// <summary>Runs inside each Update, after it is counted.</summary>
    public Action<UpdateProbe>? OnUpdate;

    public void Update()
    {
        UpdateCount++;
        Write("Update");
        OnUpdate?.Invoke(this);
    }
}
