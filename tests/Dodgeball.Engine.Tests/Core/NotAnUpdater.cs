using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Tests.Core;

/// <summary>Has a method named Update but does not take part in updates: nothing may call it.</summary>
public sealed class NotAnUpdater : Component
{
    public int Calls { get; private set; }

    public void Update() => Calls++;
}
