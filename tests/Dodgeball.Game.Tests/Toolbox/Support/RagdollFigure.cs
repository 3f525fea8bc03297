/*
 * Builds a puppet template in code, and a floor for it to stand on, so that ragdoll tests work
 * with known masses and shapes. Template lays out the rig, gives the hips and the chest a body and
 * a box, then runs through the limb table, where each bone gets a body, a capsule and a joint to
 * the nearest body above it. That lookup makes the order of building matter.
 */
using System.Numerics;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Physics;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Game.Tests.Toolbox.Support;

/// <summary>
/// A humanoid puppet template as content would author it: the rig under the figure, a body and a
/// collider on the main bones, limb joints to the parent bodies, and the character animator.
/// </summary>
public static class RagdollFigure
{
    /// <summary>
    /// Upper bones stand before their lower bones. The loop finds the body to joint to by walking
    /// up from the bone's parent, so a lower arm taken first would miss its upper arm, which has no
    /// body yet.
    /// </summary>
    private static readonly (string Bone, float Radius, float Length)[] _limbs =
    {
        (HumanoidRig.Head, 0.14f, 0.28f),
        (HumanoidRig.UpperArmL, 0.06f, 0.28f),
        (HumanoidRig.LowerArmL, 0.05f, 0.3f),
        (HumanoidRig.UpperArmR, 0.06f, 0.28f),
        (HumanoidRig.LowerArmR, 0.05f, 0.3f),
        (HumanoidRig.UpperLegL, 0.08f, HumanoidRig.UpperLegLength),
        (HumanoidRig.LowerLegL, 0.065f, HumanoidRig.LowerLegLength),
        (HumanoidRig.UpperLegR, 0.08f, HumanoidRig.UpperLegLength),
        (HumanoidRig.LowerLegR, 0.065f, HumanoidRig.LowerLegLength),
    };

    public static HumanPuppet Template(AnimatorController? controller = null)
    {
        var figure = GameObject.CreateTemplate("Figure");
        var puppet = figure.AddComponent<HumanPuppet>();
        var animator = figure.AddComponent<Animator>();
        animator.Controller = controller ?? HumanoidClips.CharacterController;
        puppet.animator = animator;
        var hips = HumanoidRig.Build(figure, new HumanoidStyle());

        var hipsBody = Body(hips, 12f);
        var hipsBox = hips.AddComponent<BoxCollider>();
        hipsBox.Size = new Vector3(0.34f, 0.2f, 0.21f);
        var chest = hips.Transform.FindDeep(HumanoidRig.Chest)!.GameObject;
        var chestBody = Body(chest, 10f);
        var chestBox = chest.AddComponent<BoxCollider>();
        chestBox.Size = new Vector3(0.4f, 0.3f, 0.22f);
        chestBox.Center = new Vector3(0, 0.12f, 0);
        Joint(chest, hipsBody);

        foreach (var (bone, radius, length) in _limbs)
        {
            var obj = hips.Transform.FindDeep(bone)!.GameObject;
            var parentBody = obj.Transform.Parent!.GameObject.GetComponentInParent<Rigidbody>()!;
            Body(obj, 3f);
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = length;
            // Limbs hang down from their joint, so the centre lies half a length below it: a lower
            // arm 0.3 long gets -0.15. The head rises from its bone, and 0.14 is half of its 0.28.
            capsule.Center = bone == HumanoidRig.Head ? new Vector3(0, 0.14f, 0) : new Vector3(0, -length * 0.5f, 0);
            Joint(obj, parentBody);
        }
        puppet.RagdollRootBody = hipsBody;
        return puppet;
    }

    public static GameObject Floor()
    {
        var floor = new GameObject("Floor");
        // A box 1 thick centred at -0.5 has its top face at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return floor;
    }

    private static Rigidbody Body(GameObject bone, float mass)
    {
        var body = bone.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 1f;
        return body;
    }

    private static void Joint(GameObject bone, Rigidbody connected)
    {
        var joint = bone.AddComponent<CharacterJoint>();
        joint.ConnectedBody = connected;
        joint.SwingLimit = 60f;
    }
}
