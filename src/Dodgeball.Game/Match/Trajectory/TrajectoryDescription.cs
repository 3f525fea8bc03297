using System.Numerics;

namespace Dodgeball.Match.Trajectory;

/// <summary>A throw's curve: a straight line from <see cref="Start"/> to <see cref="End"/>, bent sideways by <see cref="CurveDir"/> at mid-flight.</summary>
public readonly record struct TrajectoryDescription(Vector3 Start, Vector3 End, Vector3 CurveDir);
