using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Tests.Support;

/// <summary>A component with no behaviour of its own: something to start routines on or to find.</summary>
public sealed class Host : Component
{
}
