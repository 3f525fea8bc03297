using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Engine.Tests.Support;

/// <summary>Counts physics steps from both sides: as a fixed-update component and as an engine system.</summary>
public sealed class FixedStepCounter : Component, IFixedUpdate, IEngineSystem
{
    public int FixedUpdates { get; private set; }
    public int SystemSteps { get; private set; }

    /// <summary>The distinct values of Time.DeltaTime seen inside the steps.</summary>
    public HashSet<float> DeltaTimes { get; } = new();

    public void FixedUpdate()
    {
        FixedUpdates++;
        DeltaTimes.Add(Time.DeltaTime);
    }

    public void FixedStep(float stepSeconds) => SystemSteps++;
}
