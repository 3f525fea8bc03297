/*
 * Checks the figure that HumanoidRig.Build makes under a GameObject: its bone tree and
 * proportions, the way it faces, the materials its parts wear and the simpler meshes
 * HumanoidRig.Distant gives for them. Each test builds its own figure at the origin and finds
 * parts by bone name with FindDeep, then measures world positions, mesh vertices or mesh bounds.
 * Many checks compare references rather than values, because sharing one material or mesh between
 * parts and figures is itself the rule under test.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Engine.Tests.Animation;

public sealed class HumanoidRigTests
{
    /// <summary>
    /// World height of a bone; a name that is not in the figure ends in a null reference, which
    /// fails the test.
    /// </summary>
    private static float Y(GameObject figure, string bone) => figure.Transform.FindDeep(bone)!.Position.Y;

    /// <summary>
    /// Takes each vertex through its part's world matrix instead of transforming bounding boxes,
    /// whose corners could reach beyond the real surface once a part is turned. With no renderers
    /// the result would be an inverted range, which the checks on it reject.
    /// </summary>
    private static (float Min, float Max) VerticalExtent(GameObject figure)
    {
        var renderers = new List<MeshRenderer>();
        figure.GetComponentsInChildren(renderers);
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var r in renderers)
        {
            var matrix = r.Transform.LocalToWorldMatrix;
            foreach (var v in r.Mesh!.Vertices)
            {
                var y = Vector3.Transform(v, matrix).Y;
                min = MathF.Min(min, y);
                max = MathF.Max(max, y);
            }
        }
        return (min, max);
    }

    [Fact]
    public void Bones_stand_at_plausible_heights_with_the_feet_on_the_ground()
    {
        using var host = AnimationFixture.Host();
        var figure = new GameObject("Figure");
        var hips = HumanoidRig.Build(figure, new HumanoidStyle());

        Assert.Equal(HumanoidRig.Hips, hips.Name);
        Assert.Same(figure.Transform, hips.Transform.Parent);
        // The count is pinned so that a bone added or removed is noticed here; the loop below
        // alone would accept any list that agrees with the built tree.
        Assert.Equal(16, HumanoidRig.BoneNames.Count);
        foreach (var name in HumanoidRig.BoneNames)
        {
            var bone = figure.Transform.FindDeep(name);
            Assert.NotNull(bone);
            // ParentOf gives null for the bone at the top, whose parent must then be the figure
            // itself. Comparing names against the built hierarchy keeps the table and the
            // transforms in step.
            var parent = HumanoidRig.ParentOf(name);
            Assert.Equal(parent ?? "Figure", bone!.Parent!.Name);
        }

        Assert.InRange(Y(figure, HumanoidRig.Hips), 0.85f, 1.05f);
        Assert.True(Y(figure, HumanoidRig.Head) > Y(figure, HumanoidRig.Chest) + 0.15f);
        Assert.True(Y(figure, HumanoidRig.Chest) > Y(figure, HumanoidRig.Spine));
        Assert.True(Y(figure, HumanoidRig.Spine) > Y(figure, HumanoidRig.Hips));
        // With the arms hanging, each joint must lie below the one before it, from shoulder to
        // hand and from hip to foot, on both sides.
        foreach (var side in new[] { ".L", ".R" })
        {
            Assert.True(Y(figure, "UpperArm" + side) > Y(figure, "LowerArm" + side));
            Assert.True(Y(figure, "LowerArm" + side) > Y(figure, "Hand" + side));
            Assert.True(Y(figure, "UpperLeg" + side) > Y(figure, "LowerLeg" + side));
            Assert.True(Y(figure, "LowerLeg" + side) > Y(figure, "Foot" + side));
            // This is the height of the foot's joint, which may sit a little above the ground; the
            // sole itself is measured below through the vertices.
            Assert.InRange(Y(figure, "Foot" + side), 0f, 0.15f);
            Assert.InRange(Y(figure, "Hand" + side), 0.7f, 1.05f);
        }
        // The lowest vertex must be within 0.01 of the ground and the highest between 1.75 and
        // 1.85, so changing one part's size or offset can fail here even when the bones are in
        // place.
        var (min, max) = VerticalExtent(figure);
        Assert.InRange(min, -0.01f, 0.01f);
        Assert.InRange(max, 1.75f, 1.85f);
    }

    [Fact]
    public void Figure_faces_plus_z_with_its_left_side_at_minus_x()
    {
        using var host = AnimationFixture.Host();
        var figure = new GameObject("Figure");
        HumanoidRig.Build(figure, new HumanoidStyle());
        float X(string bone) => figure.Transform.FindDeep(bone)!.Position.X;

        // The margin of 0.05 on each side rules out parts that sit on the middle line, which a
        // bare test of sign could pass by rounding.
        foreach (var part in new[] { "UpperArm", "Hand", "UpperLeg", "Foot" })
        {
            Assert.True(X(part + ".L") < -0.05f, part + ".L");
            Assert.True(X(part + ".R") > 0.05f, part + ".R");
        }
        var head = figure.Transform.FindDeep(HumanoidRig.Head)!;
        var eye = figure.Transform.FindDeep(HumanoidRig.EyeL)!.GetComponent<MeshRenderer>()!;
        // Transforming zero gives the eye's world origin, to which the mesh centre is added as it
        // is. That presumes a figure without turn or scale, as built here; a rotated one would
        // need the centre taken through the matrix too.
        var eyeCentre = Vector3.Transform(Vector3.Zero, eye.Transform.LocalToWorldMatrix) + MeshCentre(eye.Mesh!);
        Assert.True(eyeCentre.Z > head.Position.Z + 0.1f);
        var toe = figure.Transform.FindDeep(HumanoidRig.FootL)!.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // In the foot's own space the mesh must reach farther forward of the joint than behind it,
        // so the toes point to plus Z.
        Assert.True(toe.Max.Z > -toe.Min.Z);
    }

    private static Vector3 MeshCentre(Mesh mesh) => (mesh.Bounds.Min + mesh.Bounds.Max) * 0.5f;

    [Fact]
    public void Parts_wear_the_style_and_figures_of_one_style_share_its_materials()
    {
        using var host = AnimationFixture.Host();
        var style = new HumanoidStyle { Shirt = Color.Red };
        var first = new GameObject("First");
        var second = new GameObject("Second");
        HumanoidRig.Build(first, style);
        HumanoidRig.Build(second, style);
        Material MaterialOf(GameObject figure, string part) => figure.Transform.FindDeep(part)!.GetComponent<MeshRenderer>()!.SharedMaterial!;

        // Assert.Same asks for the style's very material object, not an equal copy. Changing a
        // material of the style therefore shows on the parts that wear it.
        Assert.Same(style.ShirtMaterial, MaterialOf(first, HumanoidRig.Chest));
        Assert.Equal(Color.Red, MaterialOf(first, HumanoidRig.Chest).Color);
        Assert.Same(style.ShortsMaterial, MaterialOf(first, HumanoidRig.Hips));
        Assert.Same(style.SkinMaterial, MaterialOf(first, HumanoidRig.Head));
        Assert.Same(style.SkinMaterial, MaterialOf(first, HumanoidRig.HandR));
        Assert.Same(style.ShoesMaterial, MaterialOf(first, HumanoidRig.FootL));
        Assert.Same(style.HairMaterial, MaterialOf(first, HumanoidRig.Hair));
        // Two figures built from one style must hold the same object; a material made anew for
        // each figure would pass the colour check but fail this one.
        Assert.Same(MaterialOf(first, HumanoidRig.Chest), MaterialOf(second, HumanoidRig.Chest));
    }

    /// <summary>
    /// False means that Distant hands back the mesh it was given, true that it returns another with
    /// fewer triangles. The limbs are the reduced parts; trunk, head, eye and foot keep their full
    /// mesh. Left and right are mixed to touch both sides.
    /// </summary>
    public static TheoryData<string, bool> PartsAndWhetherTheyHaveADistantForm => new()
    {
        { HumanoidRig.Hips, false },
        { HumanoidRig.Chest, false },
        { HumanoidRig.FootL, false },
        { HumanoidRig.Head, false },
        { HumanoidRig.EyeR, false },
        { HumanoidRig.UpperArmL, true },
        { HumanoidRig.LowerArmR, true },
        { HumanoidRig.HandL, true },
        { HumanoidRig.UpperLegR, true },
        { HumanoidRig.LowerLegL, true },
    };

    [Theory]
    [MemberData(nameof(PartsAndWhetherTheyHaveADistantForm))]
    public void A_part_s_distant_form_keeps_its_bounds_with_fewer_triangles(string part, bool reduced)
    {
        using var host = AnimationFixture.Host();
        var figure = new GameObject("Figure");
        HumanoidRig.Build(figure, new HumanoidStyle());
        var full = figure.Transform.FindDeep(part)!.GetComponent<MeshRenderer>()!.Mesh!;

        var distant = HumanoidRig.Distant(full);

        // Asking for the distant form of a distant form must give the same mesh, so a caller can
        // apply it repeatedly without tracking which form it holds.
        Assert.Same(distant, HumanoidRig.Distant(distant));
        if (!reduced)
        {
            Assert.Same(full, distant);
            return;
        }
        // Three indices make a triangle, hence the division in the message; a mesh with an equal
        // count would be no gain and fails.
        Assert.True(distant.Indices.Length < full.Indices.Length, part + ": " + distant.Indices.Length / 3 + " triangles against " + full.Indices.Length / 3);
        // The same bounds keep culling and blob shadows as they were.
        Assert.True(Vector3.Distance(full.Bounds.Min, distant.Bounds.Min) < 1e-5f, part + " min " + full.Bounds.Min + " / " + distant.Bounds.Min);
        Assert.True(Vector3.Distance(full.Bounds.Max, distant.Bounds.Max) < 1e-5f, part + " max " + full.Bounds.Max + " / " + distant.Bounds.Max);
        // Normals must stay close to unit length after the reduction, since lighting computed from
        // longer or shorter ones would come out too bright or too dark.
        foreach (var n in distant.Normals)
            Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Distant_limbs_of_both_sides_are_one_mesh_and_other_meshes_have_no_distant_form()
    {
        using var host = AnimationFixture.Host();
        var figure = new GameObject("Figure");
        HumanoidRig.Build(figure, new HumanoidStyle());
        Mesh Part(string name) => figure.Transform.FindDeep(name)!.GetComponent<MeshRenderer>()!.Mesh!;

        // One distant mesh must serve both sides of a limb, and by reference, so left and right do
        // not each get a copy.
        foreach (var part in new[] { "UpperArm", "LowerArm", "Hand", "UpperLeg", "LowerLeg" })
        {
            Assert.Same(HumanoidRig.Distant(Part(part + ".L")), HumanoidRig.Distant(Part(part + ".R")));
        }
        // A mesh that is not a part of the rig comes back unchanged instead of as null or an
        // error, so Distant can be called on any of a scene's meshes, such as this sphere.
        Assert.Same(Primitives.Sphere, HumanoidRig.Distant(Primitives.Sphere));
    }
}
