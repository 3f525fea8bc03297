using System.Numerics;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// Builds a humanoid ragdoll of eleven bodies under a root object: hips, chest and head, upper and lower
/// arms and legs. Spine, neck, shoulders and hips are character joints (ball-and-socket with a swing cone
/// and a twist range); elbows and knees are hinges. Joined bodies do not collide with each other.
/// </summary>
public static class RagdollBuilder
{
    // Share of the total mass per bone, in HumanoidBone order (scaled to sum to 1).
    private static readonly float[] _massShares = { 0.15f, 0.22f, 0.08f, 0.03f, 0.02f, 0.03f, 0.02f, 0.11f, 0.06f, 0.11f, 0.06f };

    /// <summary>A new object named <paramref name="name"/> at the given placement, holding a ragdoll.</summary>
    public static Ragdoll BuildHumanoid(string name, Vector3 position, Quaternion rotation, HumanoidRagdollLayout? layout = null)
    {
        var root = new GameObject(name);
        root.Transform.SetPositionAndRotation(position, rotation);
        return BuildHumanoid(root, layout ?? HumanoidRagdollLayout.ForHeight());
    }

    /// <summary>Adds the bones as children of <paramref name="root"/> (a live object or a template) and a <see cref="Ragdoll"/> to it.</summary>
    public static Ragdoll BuildHumanoid(GameObject root, HumanoidRagdollLayout layout)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(layout);
        var l = layout;
        var gap = l.Gap;
        var shareTotal = 0f;
        for (var i = 0; i < _massShares.Length; i++)
            shareTotal += _massShares[i];
        var massScale = l.TotalMass / shareTotal;
        var bodies = new List<Rigidbody>(_massShares.Length);

        // Heights, from the ground up. Each leg bends a little at the knee, the knee forward and the foot
        // under the hip, as a body standing at ease does; on dead straight legs a limp body would stand.
        var halfBend = l.KneeBend * MathF.PI / 360f;
        var thighDirection = new Vector3(0f, -MathF.Cos(halfBend), MathF.Sin(halfBend));
        var shinDirection = new Vector3(0f, -MathF.Cos(halfBend), -MathF.Sin(halfBend));
        var hipTop = (l.LowerLegLength + gap + l.UpperLegLength) * MathF.Cos(halfBend);
        var hipsBottom = hipTop - l.LegRadius;
        var hipsTop = hipsBottom + l.HipsSize.Y;
        var chestBottom = hipsTop + gap;
        var chestTop = chestBottom + l.ChestSize.Y;
        var headCenter = chestTop + gap + l.HeadRadius;
        var shoulderX = l.ChestSize.X * 0.5f + l.ArmRadius + gap;
        var elbowY = chestTop - l.UpperArmLength - gap * 0.5f;

        var hips = Box(root, "Hips", new Vector3(0f, (hipsBottom + hipsTop) * 0.5f, 0f), l.HipsSize, massScale, bodies);
        var chest = Box(root, "Chest", new Vector3(0f, (chestBottom + chestTop) * 0.5f, 0f), l.ChestSize, massScale, bodies);
        Character(chest, hips, new Vector3(0f, hipsTop + gap * 0.5f, 0f), 25f, 15f, l.JointFriction);

        var head = Part(root, "Head", new Vector3(0f, headCenter, 0f), massScale, bodies);
        head.GameObject.AddComponent<SphereCollider>().Radius = l.HeadRadius;
        Character(head, chest, new Vector3(0f, chestTop + gap * 0.5f, 0f), 35f, 40f, l.JointFriction);

        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -shoulderX : shoulderX;
            var suffix = side == 0 ? "Left" : "Right";
            var upper = Capsule(root, "UpperArm" + suffix, new Vector3(x, chestTop - l.UpperArmLength * 0.5f, 0f), l.ArmRadius, l.UpperArmLength, massScale, bodies);
            Character(upper, chest, new Vector3(x, chestTop - l.ArmRadius, 0f), 80f, 45f, l.JointFriction);
            var lower = Capsule(root, "LowerArm" + suffix, new Vector3(x, elbowY - gap * 0.5f - l.LowerArmLength * 0.5f, 0f), l.ArmRadius, l.LowerArmLength, massScale, bodies);
            // A forearm bends forward: a negative turn about +X takes -Y towards +Z.
            Hinge(lower, upper, new Vector3(x, elbowY, 0f), -140f, 0f, l.JointFriction);
        }

        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -l.LegSpacing : l.LegSpacing;
            var suffix = side == 0 ? "Left" : "Right";
            var top = new Vector3(x, hipTop, 0f);
            var knee = top + thighDirection * (l.UpperLegLength + gap * 0.5f);
            // A shin bends backward: a positive turn about +X takes -Y towards -Z.
            var upper = Capsule(root, "UpperLeg" + suffix, top + thighDirection * (l.UpperLegLength * 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -halfBend),
                l.LegRadius, l.UpperLegLength, massScale, bodies);
            Character(upper, hips, top + thighDirection * l.LegRadius, 60f, 20f, l.JointFriction);
            var lower = Capsule(root, "LowerLeg" + suffix, knee + shinDirection * ((gap + l.LowerLegLength) * 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, halfBend),
                l.LegRadius, l.LowerLegLength, massScale, bodies);
            // Measured from the bent rest pose: straight is -KneeBend.
            Hinge(lower, upper, knee, -l.KneeBend, 140f - l.KneeBend, l.JointFriction);
        }

        // Bones are made apart and joined under the root at the end, so that each comes alive whole.
        for (var i = 0; i < bodies.Count; i++)
            bodies[i].Transform.SetParent(root.Transform, false);
        var ragdoll = root.GetComponent<Ragdoll>() ?? root.AddComponent<Ragdoll>();
        ragdoll.SetBodies(bodies);
        return ragdoll;
    }

    private static Rigidbody Part(GameObject root, string name, Vector3 localPosition, float massScale, List<Rigidbody> bodies) =>
        Part(root, name, localPosition, Quaternion.Identity, massScale, bodies);

    private static Rigidbody Part(GameObject root, string name, Vector3 localPosition, Quaternion localRotation, float massScale, List<Rigidbody> bodies)
    {
        var obj = GameObject.CreateTemplate(name);
        obj.Layer = root.Layer;
        obj.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = _massShares[bodies.Count] * massScale;
        bodies.Add(body);
        return body;
    }

    private static Rigidbody Box(GameObject root, string name, Vector3 localPosition, Vector3 size, float massScale, List<Rigidbody> bodies)
    {
        var body = Part(root, name, localPosition, massScale, bodies);
        body.GameObject.AddComponent<BoxCollider>().Size = size;
        return body;
    }

    private static Rigidbody Capsule(GameObject root, string name, Vector3 localPosition, float radius, float length, float massScale, List<Rigidbody> bodies) =>
        Capsule(root, name, localPosition, Quaternion.Identity, radius, length, massScale, bodies);

    private static Rigidbody Capsule(GameObject root, string name, Vector3 localPosition, Quaternion localRotation, float radius, float length, float massScale,
        List<Rigidbody> bodies)
    {
        var body = Part(root, name, localPosition, localRotation, massScale, bodies);
        var capsule = body.GameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = length;
        return body;
    }

    private static void Character(Rigidbody body, Rigidbody parent, Vector3 rootAnchor, float swing, float twist, float friction)
    {
        var joint = body.GameObject.AddComponent<CharacterJoint>();
        joint.Friction = friction;
        joint.ConnectedBody = parent;
        joint.Anchor = LocalAnchor(body, rootAnchor);
        joint.TwistAxis = Vector3.UnitY;
        joint.SwingLimit = swing;
        joint.LowTwistLimit = -twist;
        joint.HighTwistLimit = twist;
    }

    private static void Hinge(Rigidbody body, Rigidbody parent, Vector3 rootAnchor, float min, float max, float friction)
    {
        var joint = body.GameObject.AddComponent<HingeJoint>();
        joint.Friction = friction;
        joint.ConnectedBody = parent;
        joint.Anchor = LocalAnchor(body, rootAnchor);
        joint.Axis = Vector3.UnitX;
        joint.MinAngle = min;
        joint.MaxAngle = max;
    }

    /// <summary>A point given under the root, in the bone's own frame (bones are not parented yet).</summary>
    private static Vector3 LocalAnchor(Rigidbody body, Vector3 rootAnchor)
    {
        var t = body.Transform;
        return Vector3.Transform(rootAnchor - t.LocalPosition, Quaternion.Inverse(t.LocalRotation));
    }
}
