using Dodgeball.Engine.Core;

namespace Dodgeball.Game.Tests.Analytics.Sessions;

/// <summary>The component whose routines run the pings, in place of the game frame.</summary>
public sealed class RoutineHost : Component
{
}
