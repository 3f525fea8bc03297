/*
 * Builds an ArenaFloor at several sizes and checks the geometry it makes: the lawn around the
 * court, the strips and bands that form the court's top, and the colliders. Build makes the floor
 * under a court object, Drawn picks its renderers by material, and Footprint flattens each one to
 * a Rect on the ground plane. The tests then reason by area: pieces that stay inside a square, do
 * not overlap and add up to its area must cover it without gaps.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Arena;

namespace Dodgeball.Game.Tests.Match.Arena;

public sealed class ArenaFloorTests : IDisposable
{
    private readonly ToolboxApp _app = new(withCore: false, withPhysics: true);

    public void Dispose() => _app.Dispose();

    public static TheoryData<float, float> Sizes => new()
    {
        { 10f, 16f },
        { 12f, 17f },
        { 7.5f, 9f },
    };

    /// <summary>
    /// A box seen from above. Intersect may return an inverted rectangle when the two do not meet,
    /// so its result is meant to be read through Area.
    /// </summary>
    private readonly record struct Rect(float MinX, float MaxX, float MinZ, float MaxZ)
    {
        /// <summary>
        /// Each side is clamped on its own: for disjoint boxes both differences can be negative,
        /// and -2 times -3 would otherwise count as 6 units of overlap.
        /// </summary>
        public float Area => MathF.Max(0f, MaxX - MinX) * MathF.Max(0f, MaxZ - MinZ);

        public Rect Intersect(Rect o) => new(MathF.Max(MinX, o.MinX), MathF.Min(MaxX, o.MaxX), MathF.Max(MinZ, o.MinZ), MathF.Min(MaxZ, o.MaxZ));
    }

    /// <summary>
    /// Takes the scale as the box's full size around its centre: a position of 1 with a scale of 4
    /// spans -1 to 3. Rotation and the parent's transform are ignored, which fits a court left at
    /// the origin.
    /// </summary>
    private static Rect Footprint(Transform t)
    {
        var p = t.LocalPosition;
        var s = t.LocalScale;
        return new Rect(p.X - s.X / 2f, p.X + s.X / 2f, p.Z - s.Z / 2f, p.Z + s.Z / 2f);
    }

    private ArenaFloor Build(float width, float depth)
    {
        var court = new GameObject("Court");
        // The court is inactive while the component is added and sized, so it becomes active with
        // Width and Depth already set.
        court.SetActive(false);
        var floor = court.AddComponent<ArenaFloor>();
        floor.Width = width;
        floor.Depth = depth;
        court.SetActive(true);
        return floor;
    }

    private static List<MeshRenderer> Drawn(ArenaFloor floor, Material material)
    {
        var all = new List<MeshRenderer>();
        floor.GameObject.GetComponentsInChildren(all);
        // Compares material instances, not their looks, so two materials with equal colours still
        // count as different surfaces.
        return all.FindAll(r => ReferenceEquals(r.SharedMaterial, material));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_lawn_covers_its_whole_square_once_except_a_hole_hidden_under_the_floor(float width, float depth)
    {
        var floor = Build(width, depth);
        var lawn = Drawn(floor, ArenaMaterials.Current.Ground).ConvertAll(r => Footprint(r.Transform));
        var m = ArenaFloor.LawnMargin;
        var outer = new Rect(-width / 2f - m, width / 2f + m, -depth / 2f - m, depth / 2f + m);
        var tuck = ArenaFloor.LawnTuck;
        // The hole is smaller than the court by the tuck on each side, so the lawn reaches a
        // little way under the floor.
        var hole = new Rect(-width / 2f + tuck, width / 2f - tuck, -depth / 2f + tuck, depth / 2f - tuck);

        var area = 0f;
        for (var i = 0; i < lawn.Count; i++)
        {
            // A piece lies inside the outer square when cutting it to that square loses no area.
            Assert.Equal(lawn[i].Area, lawn[i].Intersect(outer).Area, 3);
            Assert.Equal(0f, lawn[i].Intersect(hole).Area, 4);
            for (var j = i + 1; j < lawn.Count; j++)
                Assert.Equal(0f, lawn[i].Intersect(lawn[j]).Area, 4);
            area += lawn[i].Area;
        }
        // Inside the square, outside the hole, never twice: the areas add up only if nothing is missing.
        Assert.Equal(outer.Area - hole.Area, area, 2);
        // The hole's edges must lie strictly inside the court's, or a seam would show beside the
        // floor. Two sides are enough, as the hole is built symmetrical.
        Assert.True(hole.MinX > -width / 2f && hole.MaxZ < depth / 2f);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_court_s_top_is_the_floor_between_the_bands_reaching_under_them_only_at_their_edges(float width, float depth)
    {
        var floor = Build(width, depth);
        var materials = ArenaMaterials.Current;
        // The slab uses the floor material too but has no upward face, so it is left out by name
        // and the strips remain.
        var tops = Drawn(floor, materials.Floor).FindAll(r => r.GameObject.Name != "Floor");
        var bands = Drawn(floor, materials.FloorAlt);
        Assert.Equal(ArenaFloor.Bands, bands.Count);
        var spans = new List<(float South, float North)>();
        // Sums the area where strips run under bands. The limit at the end allows one tuck fewer
        // than the bands have edges, so three bands would allow five tucks.
        var overlap = 0f;
        foreach (var piece in tops.Concat(bands))
        {
            var f = Footprint(piece.Transform);
            Assert.Equal(-width / 2f, f.MinX, 4);
            Assert.Equal(width / 2f, f.MaxX, 4);
            spans.Add((f.MinZ, f.MaxZ));
        }
        foreach (var top in tops)
        {
            var f = Footprint(top.Transform);
            // A top face at the slab's top, under the bands' faces, so a band always hides what it overlaps.
            Assert.Equal(0f, top.Transform.LocalPosition.Y, 5);
            foreach (var band in bands)
            {
                // Half the height above the centre is the band's upper face. It must clear the
                // strips' faces at zero by more than 0.002.
                Assert.True(band.Transform.LocalPosition.Y + band.Transform.LocalScale.Y / 2f > 0.002f);
                overlap += f.Intersect(Footprint(band.Transform)).Area;
            }
            foreach (var other in tops)
                if (!ReferenceEquals(top, other))
                    Assert.Equal(0f, f.Intersect(Footprint(other.Transform)).Area, 4);
        }
        // Tuples sort by their first item, so the spans run from south to north as the sweep below
        // needs.
        spans.Sort();
        Assert.Equal(-depth / 2f, spans[0].South, 4);
        var reached = spans[0].North;
        for (var i = 1; i < spans.Count; i++)
        {
            Assert.True(spans[i].South <= reached + 1e-5f, "a gap at z = " + reached);
            // Keeps the furthest point covered so far, since a later span may end before an
            // earlier one does.
            reached = MathF.Max(reached, spans[i].North);
        }
        Assert.Equal(depth / 2f, reached, 4);
        // Drawn twice only within the strips' tucks under the bands' edges.
        Assert.InRange(overlap, 0f, (2 * ArenaFloor.Bands - 1) * ArenaFloor.BandTuck * width + 1e-3f);
    }

    [Fact]
    public void The_colliders_are_the_whole_floor_slab_and_the_four_walls_and_the_slab_draws_every_face_but_its_top()
    {
        var floor = Build(12f, 17f);
        var colliders = new List<Collider>();
        floor.GameObject.GetComponentsInChildren(colliders);
        Assert.Equal(5, colliders.Count);
        var slab = colliders.Find(c => c.GameObject.Name == "Floor")!;
        Assert.Equal(ArenaFloor.GroundTag, slab.GameObject.Tag);
        // A slab 0.5 high centred at -0.25 has its top at height zero, level with the strips.
        Assert.Equal(new Vector3(0f, -0.25f, 0f), slab.Transform.LocalPosition);
        Assert.Equal(new Vector3(12f, 0.5f, 17f), slab.Transform.LocalScale);
        Assert.Equal(4, colliders.FindAll(c => c.GameObject.Tag == ArenaFloor.WallTag).Count);

        var mesh = slab.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(Primitives.Box.Bounds, mesh.Bounds);
        // Five faces of two triangles with three corners each give 30 indices; a full box would
        // have 36.
        Assert.Equal(5 * 2 * 3, mesh.Indices.Length);
        // Normals are looked up through the indices, so a vertex left in the mesh but not drawn
        // does not matter.
        for (var i = 0; i < mesh.Indices.Length; i++)
            Assert.NotEqual(Vector3.UnitY, mesh.Normals[mesh.Indices[i]]);
    }
}
