using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Physics;
using Dodgeball.Match.Characters;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Content.Characters;

/// <summary>
/// The animated low-poly figure of a character: the humanoid rig under a "Body" node with the
/// character animator and the event relay, and a ragdoll of bodies and joints on its main bones
/// (kinematic while animated). Every character template builds its figure here.
/// </summary>
public static class HumanFigure
{
    public const string BodyName = "Body";

    /// <summary>The layer of the ragdoll's bones: they need not touch their own character's capsule.</summary>
    public const int RagdollLayer = 10;

    private static readonly (string Bone, float Radius, float Length, float Mass)[] _limbs =
    {
        (HumanoidRig.Head, 0.14f, 0.28f, 4f),
        (HumanoidRig.UpperArmL, 0.06f, 0.28f, 2.5f),
        (HumanoidRig.LowerArmL, 0.05f, 0.3f, 2f),
        (HumanoidRig.UpperArmR, 0.06f, 0.28f, 2.5f),
        (HumanoidRig.LowerArmR, 0.05f, 0.3f, 2f),
        (HumanoidRig.UpperLegL, 0.08f, HumanoidRig.UpperLegLength, 5f),
        (HumanoidRig.LowerLegL, 0.065f, HumanoidRig.LowerLegLength, 3.5f),
        (HumanoidRig.UpperLegR, 0.08f, HumanoidRig.UpperLegLength, 5f),
        (HumanoidRig.LowerLegR, 0.065f, HumanoidRig.LowerLegLength, 3.5f),
    };

    /// <summary>Builds the figure under <paramref name="character"/> and answers its puppet.</summary>
    public static HumanPuppet Build(GameObject character, HumanoidStyle style)
    {
        var body = GameObject.CreateTemplate(BodyName);
        body.Layer = character.Layer;
        body.Transform.SetParent(character.Transform, false);
        var puppet = body.AddComponent<HumanPuppet>();
        var animator = body.AddComponent<Animator>();
        animator.Controller = HumanoidClips.CharacterController;
        puppet.animator = animator;
        body.AddComponent<AnimationCatcher>();

        var hips = HumanoidRig.Build(body, style);
        var hipsBody = AddBody(hips, 12f);
        var hipsBox = hips.AddComponent<BoxCollider>();
        hipsBox.Size = new Vector3(0.34f, 0.2f, 0.21f);
        var chest = Bone(hips, HumanoidRig.Chest);
        var chestBody = AddBody(chest, 10f);
        var chestBox = chest.AddComponent<BoxCollider>();
        chestBox.Size = new Vector3(0.4f, 0.3f, 0.22f);
        chestBox.Center = new Vector3(0f, 0.12f, 0f);
        Join(chest, hipsBody, 35f);

        foreach (var (name, radius, length, mass) in _limbs)
        {
            var bone = Bone(hips, name);
            var parentBody = bone.Transform.Parent!.GameObject.GetComponentInParent<Rigidbody>()!;
            AddBody(bone, mass);
            var capsule = bone.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = length;
            capsule.Center = name == HumanoidRig.Head ? new Vector3(0f, 0.14f, 0f) : new Vector3(0f, -length * 0.5f, 0f);
            Join(bone, parentBody, name == HumanoidRig.Head ? 40f : 70f);
        }
        puppet.RagdollRootBody = hipsBody;
        SetLayer(hips, RagdollLayer);
        return puppet;
    }

    /// <summary>A bone of the figure by name.</summary>
    public static GameObject Bone(GameObject figurePart, string name) =>
        figurePart.Transform.Root.FindDeep(name)?.GameObject ?? throw new ArgumentException("The figure has no bone " + name, nameof(name));

    /// <summary>The upper-body chain a torso turns, from the hips up.</summary>
    public static List<Transform> TorsoChain(HumanPuppet puppet) => new()
    {
        Bone(puppet.GameObject, HumanoidRig.Spine).Transform,
        Bone(puppet.GameObject, HumanoidRig.Chest).Transform,
        Bone(puppet.GameObject, HumanoidRig.Head).Transform,
    };

    private static Rigidbody AddBody(GameObject bone, float mass)
    {
        var body = bone.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 1f;
        body.Drag = 0.1f;
        body.IsKinematic = true;
        return body;
    }

    private static void Join(GameObject bone, Rigidbody connected, float swing)
    {
        var joint = bone.AddComponent<CharacterJoint>();
        joint.ConnectedBody = connected;
        joint.SwingLimit = swing;
    }

    private static void SetLayer(GameObject obj, int layer)
    {
        obj.Layer = layer;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            SetLayer(obj.Transform.GetChild(i).GameObject, layer);
    }
}
