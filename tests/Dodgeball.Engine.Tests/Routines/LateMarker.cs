using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Tests.Routines;

/// <summary>Counts its late updates, to tell where in the frame something happened.</summary>
public sealed class LateMarker : Component, ILateUpdate
{
    public int Calls { get; private set; }

    public void LateUpdate() => Calls++;
}
