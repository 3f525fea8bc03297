using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Engine.Humanoid;

/// <summary>
/// The low-poly humanoid: 16 bones built from primitives, about 1.8 units tall with the feet on the
/// parent's y = 0 and the face towards the parent's +Z. Bone names are the part in PascalCase with a
/// ".L" or ".R" suffix for the figure's own left (-X) and right (+X) side: "Hips", "Spine", "Chest",
/// "Head", "UpperArm.L", "LowerArm.L", "Hand.L", "UpperLeg.L", "LowerLeg.L", "Foot.L" and the same
/// with ".R". Every bone's object sits at its joint with the identity as rest rotation and draws its
/// own part (meshes are offset from the joint), so a local rotation of a bone turns the limb about
/// its joint; a limb hangs along its bone's -Y. The head carries "Hair", "Eye.L" and "Eye.R",
/// which are decorations, not bones.
/// </summary>
public static class HumanoidRig
{
    /// <summary>The root bone, at the hip joint <see cref="HipsHeight"/> above the feet; draws the shorts.</summary>
    public const string Hips = "Hips";
    /// <summary>Child of the hips, 0.08 above them.</summary>
    public const string Spine = "Spine";
    /// <summary>Child of the spine; the arms and the head hang from it.</summary>
    public const string Chest = "Chest";
    /// <summary>Child of the chest, at the neck; carries the hair and eyes.</summary>
    public const string Head = "Head";
    /// <summary>The figure's left shoulder (-X side), child of the chest.</summary>
    public const string UpperArmL = "UpperArm.L";
    /// <summary>The left elbow, 0.28 below the shoulder.</summary>
    public const string LowerArmL = "LowerArm.L";
    /// <summary>The left wrist, 0.25 below the elbow.</summary>
    public const string HandL = "Hand.L";
    /// <summary>The figure's right shoulder (+X side), child of the chest.</summary>
    public const string UpperArmR = "UpperArm.R";
    /// <summary>The right elbow, 0.28 below the shoulder.</summary>
    public const string LowerArmR = "LowerArm.R";
    /// <summary>The right wrist, 0.25 below the elbow.</summary>
    public const string HandR = "Hand.R";
    /// <summary>The left hip joint (-X side), child of the hips.</summary>
    public const string UpperLegL = "UpperLeg.L";
    /// <summary>The left knee, <see cref="UpperLegLength"/> below the hip joint.</summary>
    public const string LowerLegL = "LowerLeg.L";
    /// <summary>The left ankle, <see cref="LowerLegLength"/> below the knee.</summary>
    public const string FootL = "Foot.L";
    /// <summary>The right hip joint (+X side), child of the hips.</summary>
    public const string UpperLegR = "UpperLeg.R";
    /// <summary>The right knee, <see cref="UpperLegLength"/> below the hip joint.</summary>
    public const string LowerLegR = "LowerLeg.R";
    /// <summary>The right ankle, <see cref="LowerLegLength"/> below the knee.</summary>
    public const string FootR = "Foot.R";
    /// <summary>The hair decoration on the head; not a bone, but recoloured with <see cref="HumanoidStyle.Hair"/>.</summary>
    public const string Hair = "Hair";
    internal const string EyeL = "Eye.L";
    internal const string EyeR = "Eye.R";

    /// <summary>Top of the hair above the feet.</summary>
    public const float Height = 1.8f;

    /// <summary>Height of the hips bone above the soles, in units.</summary>
    public const float HipsHeight = 0.95f;
    /// <summary>Hip joint to knee, in units.</summary>
    public const float UpperLegLength = 0.4f;
    /// <summary>Knee to ankle, in units.</summary>
    public const float LowerLegLength = 0.4f;

    /// <summary>Height of the ankle joint above the sole.</summary>
    internal const float AnkleHeight = HipsHeight - 0.07f - UpperLegLength - LowerLegLength;

    private static readonly BoneSpec[] _bones =
    {
        new(Hips, null, new Vector3(0, HipsHeight, 0), Part.Shorts),
        new(Spine, Hips, new Vector3(0, 0.08f, 0), Part.Shirt),
        new(Chest, Spine, new Vector3(0, 0.2f, 0), Part.Shirt),
        new(Head, Chest, new Vector3(0, 0.27f, 0), Part.Skin),
        new(UpperArmL, Chest, new Vector3(-0.23f, 0.2f, 0), Part.Shirt),
        new(LowerArmL, UpperArmL, new Vector3(0, -0.28f, 0), Part.Skin),
        new(HandL, LowerArmL, new Vector3(0, -0.25f, 0), Part.Skin),
        new(UpperArmR, Chest, new Vector3(0.23f, 0.2f, 0), Part.Shirt),
        new(LowerArmR, UpperArmR, new Vector3(0, -0.28f, 0), Part.Skin),
        new(HandR, LowerArmR, new Vector3(0, -0.25f, 0), Part.Skin),
        new(UpperLegL, Hips, new Vector3(-0.1f, -0.07f, 0), Part.Shorts),
        new(LowerLegL, UpperLegL, new Vector3(0, -UpperLegLength, 0), Part.Skin),
        new(FootL, LowerLegL, new Vector3(0, -LowerLegLength, 0), Part.Shoes),
        new(UpperLegR, Hips, new Vector3(0.1f, -0.07f, 0), Part.Shorts),
        new(LowerLegR, UpperLegR, new Vector3(0, -UpperLegLength, 0), Part.Skin),
        new(FootR, LowerLegR, new Vector3(0, -LowerLegLength, 0), Part.Shoes),
    };

    private static readonly string[] _boneNames = Array.ConvertAll(_bones, b => b.Name);

    private static readonly Lazy<Dictionary<string, Mesh>> _meshes = new(BuildMeshes);
    private static readonly Lazy<Dictionary<Mesh, Mesh>> _distant = new(BuildDistant);

    private enum Part
    {
        Skin,
        Shirt,
        Shorts,
        Shoes,
    }

    /// <summary>The bone names, each after its parent.</summary>
    public static IReadOnlyList<string> BoneNames => _boneNames;

    /// <summary>The rest position of the hips relative to the figure's object.</summary>
    public static Vector3 HipsRestPosition => _bones[0].Position;

    /// <summary>The bone a bone hangs from, null for the hips.</summary>
    internal static string? ParentOf(string bone)
    {
        for (var i = 0; i < _bones.Length; i++)
            if (_bones[i].Name == bone)
                return _bones[i].Parent;
        throw new ArgumentException("The humanoid has no bone " + bone, nameof(bone));
    }

    /// <summary>
    /// The part with fewer segments, for a figure only seen from afar: the same bounds, an outline at most
    /// a pixel or two off at that distance. Any other mesh answers itself.
    /// </summary>
    public static Mesh Distant(Mesh part)
    {
        ArgumentNullException.ThrowIfNull(part);
        return _distant.Value.TryGetValue(part, out var far) ? far : part;
    }

    /// <summary>Builds the figure under <paramref name="parent"/> and answers its hips.</summary>
    public static GameObject Build(GameObject parent, HumanoidStyle style)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(style);
        var meshes = _meshes.Value;
        var made = new Dictionary<string, GameObject>(_bones.Length, StringComparer.Ordinal);
        foreach (var layout in _bones)
        {
            var bone = new GameObject(layout.Name);
            var parentTransform = layout.Parent == null ? parent.Transform : made[layout.Parent].Transform;
            bone.Transform.SetParent(parentTransform, false);
            bone.Transform.SetLocalPositionAndRotation(layout.Position, Quaternion.Identity);
            var renderer = bone.AddComponent<MeshRenderer>();
            renderer.Mesh = meshes[layout.Name];
            renderer.SharedMaterial = layout.Material switch
            {
                Part.Skin => style.SkinMaterial,
                Part.Shirt => style.ShirtMaterial,
                Part.Shorts => style.ShortsMaterial,
                _ => style.ShoesMaterial,
            };
            made[layout.Name] = bone;
        }
        made[Hips].GetComponent<MeshRenderer>()!.CastsBlobShadow = true;

        var head = made[Head].Transform;
        Decoration(Hair, head, meshes[Hair], style.HairMaterial);
        Decoration(EyeL, head, meshes[EyeL], style.EyesMaterial);
        Decoration(EyeR, head, meshes[EyeR], style.EyesMaterial);
        return made[Hips];
    }

    private static void Decoration(string name, Transform head, Mesh mesh, Material material)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(head, false);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }

    private static Dictionary<string, Mesh> BuildMeshes()
    {
        var m = new Dictionary<string, Mesh>(StringComparer.Ordinal)
        {
            [Hips] = Shape(Hips, Primitives.CreateBox(new Vector3(0.34f, 0.2f, 0.21f)), new Vector3(0, -0.03f, 0)),
            [Spine] = Shape(Spine, Primitives.CreateBox(new Vector3(0.31f, 0.22f, 0.19f)), new Vector3(0, 0.1f, 0)),
            [Chest] = Shape(Chest, Primitives.CreateBox(new Vector3(0.4f, 0.27f, 0.22f)), new Vector3(0, 0.12f, 0)),
            [FootL] = FootMesh(FootL),
            [FootR] = FootMesh(FootR),
            [Head] = Combine(Head,
                (Primitives.CreateSphere(0.14f, 10, 8), new Vector3(0, 0.15f, 0.01f)),
                (Primitives.CreateCylinder(0.05f, 0.1f, 8), new Vector3(0, 0.01f, 0))),
            [Hair] = Shape(Hair, Primitives.CreateSphere(0.15f, 10, 8), new Vector3(0, 0.2f, -0.015f), new Vector3(1f, 0.65f, 1f)),
            [EyeL] = Shape(EyeL, Primitives.CreateSphere(0.022f, 6, 4), new Vector3(-0.05f, 0.16f, 0.135f)),
            [EyeR] = Shape(EyeR, Primitives.CreateSphere(0.022f, 6, 4), new Vector3(0.05f, 0.16f, 0.135f)),
        };
        AddLimbs(m, LimbDetail.Full);
        return m;
    }

    // Boxes are already as plain as they get, and the head keeps its form: with fewer segments the
    // hair and the eyes show through its flattened face. The limbs and hands are most of the triangles.
    private static Dictionary<Mesh, Mesh> BuildDistant()
    {
        var full = _meshes.Value;
        var far = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        AddLimbs(far, LimbDetail.Distant);
        var map = new Dictionary<Mesh, Mesh>(far.Count);
        foreach (var (name, mesh) in far)
            map[full[name]] = mesh;
        return map;
    }

    /// <summary>
    /// Segments of the limbs and hands. Every count around is a multiple of four and every count of
    /// rings even, so that each part still reaches its poles and its equator: the distant form has the
    /// same bounds, and so the same culling, as the full one.
    /// </summary>
    private readonly record struct LimbDetail(int Hand, int HandRings, int Limb, int LimbCapRings, bool ShareSides)
    {
        public static readonly LimbDetail Full = new(8, 6, 8, 2, false);
        // Two or three pixels across where the play camera sees the stands.
        public static readonly LimbDetail Distant = new(4, 2, 4, 1, true);
    }

    private static void AddLimbs(Dictionary<string, Mesh> m, LimbDetail d)
    {
        foreach (var s in new[] { ".L", ".R" })
        {
            // Both sides are the same shape; one mesh for the pair draws them in one group.
            if (d.ShareSides && s == ".R")
            {
                foreach (var part in new[] { "UpperArm", "LowerArm", "Hand", "UpperLeg", "LowerLeg" })
                    m[part + s] = m[part + ".L"];
                continue;
            }
            m["UpperArm" + s] = Limb("UpperArm" + s, 0.058f, 0.28f, d);
            m["LowerArm" + s] = Limb("LowerArm" + s, 0.047f, 0.25f, d);
            m["Hand" + s] = Shape("Hand" + s, Primitives.CreateSphere(0.055f, d.Hand, d.HandRings), new Vector3(0, -0.05f, 0));
            m["UpperLeg" + s] = Limb("UpperLeg" + s, 0.08f, UpperLegLength, d);
            m["LowerLeg" + s] = Limb("LowerLeg" + s, 0.062f, LowerLegLength, d);
        }
    }

    /// <summary>A capsule hanging from the joint down its bone, a little past both ends so that joints do not gape.</summary>
    private static Mesh Limb(string name, float radius, float length, LimbDetail d) =>
        Shape(name, Primitives.CreateCapsule(radius, length + radius, d.Limb, d.LimbCapRings), new Vector3(0, -length * 0.5f, 0));

    /// <summary>A shoe whose sole is at the ground when the leg stands straight, reaching forward of the ankle.</summary>
    private static Mesh FootMesh(string name) =>
        Shape(name, Primitives.CreateBox(new Vector3(0.11f, AnkleHeight + 0.02f, 0.25f)), new Vector3(0, -AnkleHeight * 0.5f + 0.01f, 0.05f));

    private static Mesh Shape(string name, Mesh source, Vector3 offset, Vector3? scale = null) =>
        Combine(name, (source, offset, scale ?? Vector3.One));

    private static Mesh Combine(string name, params (Mesh Mesh, Vector3 Offset)[] parts)
    {
        var scaled = new (Mesh, Vector3, Vector3)[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            scaled[i] = (parts[i].Mesh, parts[i].Offset, Vector3.One);
        return Combine(name, scaled);
    }

    private static Mesh Combine(string name, params (Mesh Mesh, Vector3 Offset, Vector3 Scale)[] parts)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (mesh, offset, scale) in parts)
        {
            var start = vertices.Count;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                vertices.Add(mesh.Vertices[i] * scale + offset);
                normals.Add(Vector3.Normalize(mesh.Normals[i] / scale));
                uvs.Add(mesh.Uvs[i]);
            }
            foreach (var index in mesh.Indices)
                indices.Add(start + index);
        }
        return new Mesh("Humanoid " + name, vertices.ToArray(), normals.ToArray(), indices.ToArray(), uvs.ToArray());
    }

    private readonly record struct BoneSpec(string Name, string? Parent, Vector3 Position, Part Material);
}
