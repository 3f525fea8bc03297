using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Match.Characters;

/// <summary>
/// Turns the upper body in stages: each node of the chain, from the hips up, turns towards the goal
/// by a share that grows along the chain, so that the head leads and the hips follow.
/// </summary>
public sealed class TorsoController : Component
{
    /// <summary>Share of the turn over the chain, from its first node (0) to its last (1).</summary>
    public AnimationCurve TorsionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The upper-body nodes from the hips up; the last is the head end.</summary>
    public List<Transform> RootedTrfs = new();

    public Transform? Last => RootedTrfs.Count > 0 ? RootedTrfs[^1] : null;

    public void Rotate(Quaternion target)
    {
        var n = RootedTrfs.Count;
        for (var k = n - 1; k >= 0; k--)
        {
            var node = RootedTrfs[k];
            var share = n > 1 ? TorsionCurve.Evaluate(k / (float)(n - 1)) : 0f;
            node.Rotation = QuaternionMath.Slerp(node.Rotation, target, share);
        }
    }
}
