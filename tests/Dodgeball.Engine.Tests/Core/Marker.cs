using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Tests.Core;

/// <summary>A component that only carries a value, for references to point at.</summary>
public sealed class Marker : Component
{
    public int Value;
}
