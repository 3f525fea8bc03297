using System.Numerics;

namespace Dodgeball.Match.Trajectory;

/// <summary>
/// The path of a thrown ball: the straight line to the aim point, bent sideways in the horizontal
/// plane by half a sine wave, so that a throw can hook round to a target off to one side. Pure
/// geometry: the ball samples it for its preview and its flight.
/// </summary>
public static class Trajectory
{
    /// <summary>
    /// The curve from <paramref name="start"/> to <paramref name="end"/>; its largest sideways offset is
    /// the line's length × <paramref name="curveRatio"/> × <paramref name="curvePower"/>, to the left of
    /// the line for a positive power.
    /// </summary>
    public static TrajectoryDescription GetTrajectoryDescription(Vector3 start, Vector3 end, float curveRatio, float curvePower)
    {
        var d = end - start;
        var side = new Vector3(-d.Z, 0f, d.X);
        var sideLength = side.Length();
        // A vertical or empty line has no horizontal side to bend towards.
        side = sideLength > 0f ? side / sideLength : Vector3.Zero;
        return new TrajectoryDescription(start, end, side * d.Length() * curveRatio * curvePower);
    }

    /// <summary>The point at <paramref name="t"/> (clamped to [0, 1]); the bend is 0 at both ends and full at 0.5.</summary>
    public static Vector3 GetTrajectoryPos(TrajectoryDescription desc, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(desc.Start, desc.End, t) + desc.CurveDir * MathF.Sin(MathF.PI * t);
    }

    /// <summary>The two chords through the apex: a slight underestimate of the arc, cheap enough for every throw.</summary>
    public static float GetTrajectoryLength(TrajectoryDescription desc)
    {
        var apex = (desc.Start + desc.End) * 0.5f + desc.CurveDir;
        return Vector3.Distance(desc.Start, apex) + Vector3.Distance(desc.End, apex);
    }
}
