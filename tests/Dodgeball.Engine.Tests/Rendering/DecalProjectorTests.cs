/*
 * Checks where a decal projector places its square, when it is registered for drawing, and how a
 * material's tint affects the drawn colour. The placement tests build a projector with the shared
 * helper, ask it for a matrix, and push points of a unit quad through that matrix to see where
 * they land. One placement test runs without colliders, so the ground plane decides; the other
 * adds a box under a physics host. The host is created before any game object in these tests, and
 * is disposed when the test ends.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Tests.Physics;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Rendering;

public sealed class DecalProjectorTests
{
    /// <summary>
    /// Builds a projector on a fresh object, so the host has to exist before this is called.
    /// </summary>
    private static DecalProjector Projector(Vector3 position, Vector3 forward, float size = 0.5f, float far = 3f)
    {
        var obj = new GameObject("Decal");
        obj.Transform.Position = position;
        // A look rotation needs an up vector that is not parallel to the forward one. Straight
        // down has |Y| = 1, above 0.9, so Z serves as up there.
        obj.Transform.Rotation = QuaternionMath.LookRotation(forward, Math.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var projector = obj.AddComponent<DecalProjector>();
        projector.OrthographicSize = size;
        projector.FarClipPlane = far;
        return projector;
    }

    [Theory]
    // Straight down 2 units onto the ground: a square twice the size, lying flat just above it.
    [InlineData(0f, 2f, 0f, 0.5f, 3f, true)]
    [InlineData(4f, 1f, -3f, 1.5f, 3f, true)]
    // The ground beyond the far clip, or behind the projector.
    [InlineData(0f, 5f, 0f, 0.5f, 3f, false)]
    [InlineData(0f, -1f, 0f, 0.5f, 3f, false)]
    public void Without_colliders_the_square_lies_on_the_ground_plane_within_the_far_clip(float x, float y, float z, float size, float far, bool drawn)
    {
        using var app = new TestHost();
        var projector = Projector(new Vector3(x, y, z), -Vector3.UnitY, size, far);

        Assert.Equal(drawn, projector.TryGetPlacement(out var m));
        // A refused placement has no meaningful matrix, so the remaining checks apply only to the
        // drawn cases.
        if (!drawn)
            return;
        var centre = Vector3.Transform(Vector3.Zero, m);
        Assert.Equal(x, centre.X, 4);
        Assert.Equal(z, centre.Z, 4);
        // The square must float a little above Y = 0, but by no more than 0.05.
        Assert.InRange(centre.Y, 0.001f, 0.05f);
        // The unit quad's corners land size away from the centre in the floor's plane, its face up.
        var corner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), m) - centre;
        Assert.Equal(0f, corner.Y, 4);
        // The quad corner at (0.5, 0.5) is scaled by twice the size, which puts it size away along
        // both axes. For size 0.5 that is a distance of about 0.707.
        Assert.Equal(size * MathF.Sqrt(2f), new Vector2(corner.X, corner.Z).Length(), 3);
        // The quad faces along -Z in its own space, so that direction must come out pointing up.
        var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        Assert.Equal(1f, normal.Y, 4);
    }

    [Fact]
    public void With_colliders_the_square_lies_on_the_first_surface_below()
    {
        using var host = new PhysicsFixture();
        var table = new GameObject("Table");
        table.Transform.Position = new Vector3(0f, 0.5f, 0f);
        table.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        host.Steps(1);
        var projector = Projector(new Vector3(1f, 2.5f, 0.5f), -Vector3.UnitY);

        Assert.True(projector.TryGetPlacement(out var m));

        var centre = Vector3.Transform(Vector3.Zero, m);
        // The box is centred at 0.5 and is 1 high, so its top is at 1. One decimal of precision
        // leaves room for the small lift off the surface.
        Assert.Equal(1f, centre.Y, 1);
        Assert.Equal(new Vector2(1f, 0.5f), new Vector2(centre.X, centre.Z));
    }

    [Fact]
    public void Each_copy_has_its_own_material_so_one_effect_tints_only_itself()
    {
        using var app = new TestHost();
        var template = GameObject.CreateTemplate("Decal");
        template.AddComponent<DecalProjector>().Material.Color = Color.White;

        var a = GameObject.Instantiate(template).GetComponent<DecalProjector>()!;
        var b = GameObject.Instantiate(template).GetComponent<DecalProjector>()!;
        // Only one copy is changed. If the copies shared the template's material, the other would
        // turn black as well.
        a.Material.Color = Color.Black;

        Assert.Equal(Color.White, b.Material.Color);
        Assert.Contains(a, app.App.Rendering.Decals);
        // No frame is stepped here, so deactivation has to take the decal off the list at once.
        a.GameObject.SetActive(false);
        Assert.DoesNotContain(a, app.App.Rendering.Decals);
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    public void A_tint_multiplies_the_drawn_colour_and_its_alpha_makes_the_material_blended(float tintRed, float tintAlpha, float drawnRed)
    {
        var material = new Material("M", new Color(0.5f, 1f, 1f, 1f));
        Assert.Equal(material.Color, material.DrawnColor);
        Assert.False(material.IsTransparent);

        material.SetColor(Material.TintColorProperty, new Color(tintRed, 1f, 1f, tintAlpha));

        // Red is the material's 0.5 times the tint's red: a tint of 0.5 gives 0.25, and a tint of
        // 1 leaves 0.5.
        Assert.Equal(drawnRed, material.DrawnColor.R, 4);
        Assert.Equal(tintAlpha < 1f, material.IsTransparent);
    }
}
