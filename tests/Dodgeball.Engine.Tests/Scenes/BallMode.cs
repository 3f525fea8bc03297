/*
 * Supplies the enum whose names scene files give for Tunable.Mode.
 */
namespace Dodgeball.Engine.Tests.Scenes;

public enum BallMode
{
    Straight,
    Curve,
}
