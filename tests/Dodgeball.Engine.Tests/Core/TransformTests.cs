/*
 * Checks the placement and hierarchy of Transform: reparenting, world values below a changed
 * ancestor, sibling order, path lookup, refused cycles, LookAt and conversion between local and
 * world space. Place builds small hierarchies from local values; a test then changes one link or
 * value and compares the outcome with numbers worked out by hand or recorded before the change.
 * The hand-worked numbers rest on a left-handed space in which a turn of +90 degrees about Y
 * carries +Z to +X and +X to -Z. Float results are compared through Approx or SameMatrix, since
 * rotations leave small rounding errors.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Tests.Mathematics;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// The tests read its active scene for the order of roots and its Errors list for refused
    /// cycles.
    /// </summary>
    private readonly TestHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Angles are in degrees. The parent is linked before the values are set, so all three are
    /// relative to the parent; without a parent they are world values.
    /// </summary>
    private static Transform Place(string name, Vector3 position, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        if (parent != null)
            t.SetParent(parent, false);
        t.LocalPosition = position;
        t.LocalRotation = QuaternionMath.Euler(euler);
        t.LocalScale = scale;
        return t;
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, so shear shows up too, which
    /// position, rotation and scale alone would hide. A NaN fails, because its comparison is false.
    /// </summary>
    private static void SameMatrix(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (var row = 0; row < 4; row++)
            for (var column = 0; column < 4; column++)
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) <= tolerance,
                    $"Matrix element [{row},{column}]: expected {expected[row, column]}, got {actual[row, column]}\nexpected {expected}\nactual {actual}");
    }

    // The parent sits under a rotated, scaled grandparent. Non-uniform parent scale is only kept exactly
    // when the child is not turned relative to the parent, so those cases keep relative rotation zero.
    [Theory]
    [InlineData(0f, 90f, 0f, 2f, 2f, 2f, 10f, 20f, 30f)]
    [InlineData(30f, 45f, 10f, 0.5f, 0.5f, 0.5f, -20f, 70f, 5f)]
    [InlineData(0f, 30f, 0f, 2f, 1f, 3f, 0f, 0f, 0f)]
    [InlineData(-40f, 200f, 15f, 1f, 4f, 0.25f, 0f, 0f, 0f)]
    public void Set_parent_keeping_world_placement_keeps_position_rotation_and_scale(
        float px, float py, float pz, float sx, float sy, float sz, float rx, float ry, float rz)
    {
        var grandparent = Place("grandparent", new Vector3(-2f, 0f, 1f), new Vector3(0f, -60f, 0f), new Vector3(1.5f));
        var parent = Place("parent", new Vector3(3f, -1f, 2f), new Vector3(px, py, pz), new Vector3(sx, sy, sz), grandparent);
        var child = Place("child", new Vector3(1f, 2f, 3f), Vector3.Zero, new Vector3(1f, 2f, 0.5f));
        // The world rotation is built from the parent's before the two are linked, so rx, ry and
        // rz are the turn the child will have relative to its parent. They are zero in the rows
        // with a non-uniform parent.
        child.Rotation = parent.Rotation * QuaternionMath.Euler(rx, ry, rz);
        // Recorded while the child is still a root; both reparentings below must reproduce these
        // values.
        var position = child.Position;
        var rotation = child.Rotation;
        var scale = child.LossyScale;
        var matrix = child.LocalToWorldMatrix;

        child.SetParent(parent, worldPositionStays: true);

        Assert.Same(parent, child.Parent);
        Approx.Equal(position, child.Position);
        Approx.SameRotation(rotation, child.Rotation);
        Approx.Equal(scale, child.LossyScale);
        SameMatrix(matrix, child.LocalToWorldMatrix);

        child.SetParent(null, worldPositionStays: true);

        Assert.Null(child.Parent);
        // Back at the root there is no parent space, so the local values themselves must equal the
        // recorded world values.
        Approx.Equal(position, child.LocalPosition);
        Approx.SameRotation(rotation, child.LocalRotation);
        Approx.Equal(scale, child.LocalScale);
        SameMatrix(matrix, child.LocalToWorldMatrix);
    }

    [Fact]
    public void Set_parent_without_keeping_world_placement_keeps_the_local_values()
    {
        var parent = Place("parent", new Vector3(5f, 0f, 0f), new Vector3(0f, 90f, 0f), new Vector3(2f));
        var localRotation = QuaternionMath.Euler(10f, 20f, 30f);
        // Created as a root on purpose: these values are first world values and must become local
        // ones unchanged when the parent is set.
        var child = Place("child", new Vector3(1f, 0f, 0f), Vector3.Zero, new Vector3(1f, 3f, 1f));
        child.LocalRotation = localRotation;

        child.SetParent(parent, worldPositionStays: false);

        Approx.Equal(new Vector3(1f, 0f, 0f), child.LocalPosition);
        Approx.SameRotation(localRotation, child.LocalRotation);
        Approx.Equal(new Vector3(1f, 3f, 1f), child.LocalScale);
        // Local +X scaled by 2 and turned a quarter about Y points along -Z.
        Approx.Equal(new Vector3(5f, 0f, -2f), child.Position);
        // The parent's rotation stands on the left because it is applied after the local one.
        Approx.SameRotation(QuaternionMath.Euler(0f, 90f, 0f) * localRotation, child.Rotation);
        // The parent's scale is uniform, so the world scale is simply the product per axis: 2 × 1,
        // 2 × 3, 2 × 1.
        Approx.Equal(new Vector3(2f, 6f, 2f), child.LossyScale);
    }

    /// <summary>
    /// Each row changes the grandparent (g) or the parent (p) and gives the child's new world
    /// position, which starts at (0, 0, 2). Turning the grandparent by 90 degrees swings it to (2,
    /// 0, 0), and scaling by 3 stretches it to z = 6. Moving the parent to z = 5 gives 5 + 1 = 6.
    /// The actions run inside the test, so "lift" is created when the host exists, not when the
    /// rows are listed.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>, Vector3> AncestorChanges => new()
    {
        { "grandparent moved", (g, _) => g.Position = new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 2f) },
        { "grandparent turned", (g, _) => g.Rotation = QuaternionMath.Euler(0f, 90f, 0f), new Vector3(2f, 0f, 0f) },
        { "grandparent scaled", (g, _) => g.LocalScale = new Vector3(3f), new Vector3(0f, 0f, 6f) },
        { "grandparent placed at once", (g, _) => g.SetPositionAndRotation(new Vector3(0f, 1f, 0f), QuaternionMath.Euler(0f, -90f, 0f)), new Vector3(-2f, 1f, 0f) },
        { "parent moved", (_, p) => p.LocalPosition = new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 6f) },
        { "grandparent reparented", (g, _) => g.SetParent(Place("lift", new Vector3(0f, 5f, 0f), Vector3.Zero, Vector3.One), false), new Vector3(0f, 5f, 2f) },
    };

    [Theory]
    [MemberData(nameof(AncestorChanges))]
    public void Grandchild_world_values_follow_an_ancestor_change(string change, Action<Transform, Transform> apply, Vector3 expected)
    {
        var grandparent = Place("grandparent", Vector3.Zero, Vector3.Zero, Vector3.One);
        var parent = Place("parent", new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.One, grandparent);
        var child = Place("child", new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.One, parent);
        // Reading the position first means that a value kept from before the change would show up
        // below as the old (0, 0, 2).
        Approx.Equal(new Vector3(0f, 0f, 2f), child.Position);
        // Cleared by hand, so a set flag afterwards can only come from the change under test.
        child.HasChanged = false;

        apply(grandparent, parent);

        Assert.True(child.HasChanged, change + ": the grandchild did not see the change");
        // Position, matrix and point conversion are three ways to the same place, and none may lag
        // behind the others.
        Approx.Equal(expected, child.Position);
        Approx.Equal(expected, child.LocalToWorldMatrix.Translation);
        Approx.Equal(expected, child.TransformPoint(Vector3.Zero));
    }

    [Fact]
    public void Every_change_above_sets_has_changed_even_where_it_was_cleared_unread()
    {
        var grandparent = Place("grandparent", Vector3.Zero, Vector3.Zero, Vector3.One);
        var parent = Place("parent", new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.One, grandparent);
        var child = Place("child", new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.One, parent);
        // Brings the child's placement up to date, so that the first move below starts from a read
        // state.
        _ = child.Position;

        grandparent.Position = new Vector3(1f, 0f, 0f);
        // A reader that only looks at the flag clears it; the placement stays unread.
        child.HasChanged = false;
        // The parent's flag is cleared as well, since the second move has to set it on every
        // level.
        parent.HasChanged = false;
        // Nothing has read a position since the first move. If the change stopped at a transform
        // that is already out of date, the cleared flags would stay false.
        grandparent.Position = new Vector3(2f, 0f, 0f);

        Assert.True(parent.HasChanged);
        Assert.True(child.HasChanged);
        Approx.Equal(new Vector3(2f, 0f, 2f), child.Position);
    }

    [Fact]
    public void Grandchild_follows_repeated_moves_whatever_is_read_between()
    {
        var grandparent = Place("grandparent", Vector3.Zero, Vector3.Zero, Vector3.One);
        var parent = Place("parent", new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.One, grandparent);
        var child = Place("child", new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.One, parent);
        Approx.Equal(new Vector3(0f, 0f, 2f), child.Position);

        grandparent.Position = new Vector3(1f, 0f, 0f);
        // Only the middle one is brought up to date here; the grandchild must still be stale-free.
        Approx.Equal(new Vector3(1f, 0f, 1f), parent.Position);
        // The parent has been read since the first move and the child has not, so the second move
        // meets the two in different states and must reach both.
        grandparent.Position = new Vector3(2f, 0f, 0f);
        Approx.Equal(new Vector3(2f, 0f, 2f), child.Position);

        grandparent.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
        parent.LocalPosition = new Vector3(0f, 0f, 3f);
        // The offsets 3 + 1 along Z are turned by 180 degrees to -4, then the grandparent's x of 2
        // is added.
        Approx.Equal(new Vector3(2f, 0f, -4f), child.Position);
        Approx.SameRotation(QuaternionMath.Euler(0f, 180f, 0f), child.Rotation);
    }

    /// <summary>
    /// The index is the place after the move: taking "a" out leaves "bcd", and inserting it at 2
    /// gives "bcad". An index past the end means last and a negative one means first; a child's own
    /// index changes nothing.
    /// </summary>
    [Theory]
    [InlineData("d", 0, "dabc")]
    [InlineData("a", 2, "bcad")]
    [InlineData("b", 99, "acdb")]
    [InlineData("c", -5, "cabd")]
    [InlineData("a", 0, "abcd")]
    [InlineData("d", 3, "abcd")]
    public void Children_keep_their_order_and_set_sibling_index_moves_one(string moved, int index, string expected)
    {
        var parent = Place("parent", Vector3.Zero, Vector3.Zero, Vector3.One);
        var children = new Dictionary<string, Transform>();
        foreach (var name in new[] { "a", "b", "c", "d" })
            children[name] = Place(name, Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        Assert.Equal("abcd", ChildNames(parent));

        children[moved].SetSiblingIndex(index);

        Assert.Equal(expected, ChildNames(parent));
        // Checks all the children, since moving one also shifts the index of those between its old
        // and new place.
        for (var i = 0; i < parent.ChildCount; i++)
            Assert.Equal(i, parent.GetChild(i).GetSiblingIndex());
    }

    [Fact]
    public void A_reparented_child_goes_last_and_roots_keep_their_order_in_the_scene()
    {
        var parent = Place("parent", Vector3.Zero, Vector3.Zero, Vector3.One);
        var other = Place("other", Vector3.Zero, Vector3.Zero, Vector3.One);
        var a = Place("a", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        Place("b", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        Place("c", Vector3.Zero, Vector3.Zero, Vector3.One, parent);

        a.SetParent(other);
        Assert.Equal("bc", ChildNames(parent));
        // Coming back does not restore the old first place: the child is appended, so "abc" has
        // become "bca".
        a.SetParent(parent);
        Assert.Equal("bca", ChildNames(parent));
        Assert.Same(parent.Find("a"), a);

        var scene = _app.Scenes.ActiveScene!;
        // Roots are listed in the order they were created. The children were made as roots too,
        // but left the list when they got a parent.
        Assert.Equal(new[] { "parent", "other" }, RootNames(scene));
        other.SetAsFirstSibling();
        Assert.Equal(new[] { "other", "parent" }, RootNames(scene));
        Assert.Equal(0, other.GetSiblingIndex());
        // A child that loses its parent joins the scene's roots at the end, like a child joining a
        // new parent.
        a.SetParent(null);
        Assert.Equal(new[] { "other", "parent", "a" }, RootNames(scene));
    }

    [Fact]
    public void Find_follows_a_path_of_names()
    {
        var root = Place("root", Vector3.Zero, Vector3.Zero, Vector3.One);
        var arm = Place("arm", Vector3.Zero, Vector3.Zero, Vector3.One, root);
        var hand = Place("hand", Vector3.Zero, Vector3.Zero, Vector3.One, arm);

        Assert.Same(arm, root.Find("arm"));
        Assert.Same(hand, root.Find("arm/hand"));
        // Each part of a path is matched against direct children only, so a grandchild's bare name
        // finds nothing; FindDeep also looks further down.
        Assert.Null(root.Find("hand"));
        // A path that matches only in part gives null, not the last transform that was found.
        Assert.Null(root.Find("arm/foot"));
        Assert.Same(hand, root.FindDeep("hand"));
    }

    [Fact]
    public void A_cycle_is_refused_with_an_error_and_nothing_moves()
    {
        var top = Place("top", Vector3.Zero, Vector3.Zero, Vector3.One);
        var middle = Place("middle", Vector3.Zero, Vector3.Zero, Vector3.One, top);
        var bottom = Place("bottom", Vector3.Zero, Vector3.Zero, Vector3.One, middle);

        // A refused call logs an error and returns instead of throwing, so the test can go on and
        // check the hierarchy.
        top.SetParent(bottom);
        // A transform counts as its own descendant here, so this is refused with the same message.
        middle.SetParent(middle);

        Assert.Null(top.Parent);
        Assert.Same(top, middle.Parent);
        Assert.Same(middle, bottom.Parent);
        // The child counts are checked as well as the parents, because a half-done move could
        // leave the two sides disagreeing.
        Assert.Equal(1, top.ChildCount);
        Assert.Equal(1, middle.ChildCount);
        Assert.Equal(0, bottom.ChildCount);
        Assert.Equal(new[]
        {
            "[Transform] SetParent: top cannot become a child of its own descendant bottom",
            "[Transform] SetParent: middle cannot become a child of its own descendant middle",
        }, _app.Errors);
    }

    /// <summary>
    /// The columns are the target, the given up and the expected up, seen from (1, 1, 1). In the
    /// fourth row the target lies 45 degrees above, so up tilts back to (0, 0.707, -0.707) to stay
    /// at right angles to forward. The fifth row passes an up of length 5: only its direction
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 11f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(11f, 1f, 1f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 11f, 1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 11f, 11f, 0f, 1f, 0f, 0f, 0.70710677f, -0.70710677f)]
    [InlineData(1f, 1f, -9f, 0f, 5f, 0f, 0f, 1f, 0f)]
    [InlineData(-9f, 1f, 1f, 0f, 0f, 1f, 0f, 0f, 1f)]
    public void Look_at_points_forward_at_the_target_and_up_towards_the_given_up(
        float tx, float ty, float tz, float ux, float uy, float uz, float ex, float ey, float ez)
    {
        // Under a turned parent, so that the world placement is what counts.
        var parent = Place("parent", new Vector3(1f, 0f, 0f), new Vector3(20f, 50f, -10f), Vector3.One);
        var looker = Place("looker", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        // Set in world space after parenting, so the looker stands at (1, 1, 1) whatever the
        // parent's offset and turn.
        looker.Position = new Vector3(1f, 1f, 1f);

        looker.LookAt(new Vector3(tx, ty, tz), new Vector3(ux, uy, uz));

        var forward = Vector3.Normalize(new Vector3(tx, ty, tz) - new Vector3(1f, 1f, 1f));
        var up = new Vector3(ex, ey, ez);
        Approx.Equal(forward, looker.Forward);
        Approx.Equal(up, looker.Up);
        // Left-handed: right is up × forward.
        Approx.Equal(Vector3.Cross(up, forward), looker.Right);
        // LookAt may only turn the transform, not move it.
        Approx.Equal(new Vector3(1f, 1f, 1f), looker.Position);
    }

    [Fact]
    public void Points_and_directions_convert_against_hand_computed_values()
    {
        // This parent carries local +Z to world +X at double length and then adds 1 to x.
        var parent = Place("parent", new Vector3(1f, 0f, 0f), new Vector3(0f, 90f, 0f), new Vector3(2f));
        var child = Place("child", new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.One, parent);

        // The point (0, 0, 1) becomes (2, 0, 0) and, with the parent's position added, (3, 0, 0).
        Approx.Equal(new Vector3(3f, 0f, 0f), parent.TransformPoint(new Vector3(0f, 0f, 1f)));
        Approx.Equal(new Vector3(0f, 0f, 1f), parent.InverseTransformPoint(new Vector3(3f, 0f, 0f)));
        // A direction is only turned and keeps its length; a vector, on the next line, is also
        // scaled to 2. Neither takes the position.
        Approx.Equal(new Vector3(1f, 0f, 0f), parent.TransformDirection(new Vector3(0f, 0f, 1f)));
        Approx.Equal(new Vector3(2f, 0f, 0f), parent.TransformVector(new Vector3(0f, 0f, 1f)));
        Approx.Equal(new Vector3(3f, 0f, 0f), child.Position);
        // The child itself sits at x = 3, and its own unit along Z is doubled by the parent's
        // scale: 3 + 2 = 5.
        Approx.Equal(new Vector3(5f, 0f, 0f), child.TransformPoint(new Vector3(0f, 0f, 1f)));
        // The point lies 4 above the child in world space, which the inherited scale of 2 turns
        // into 2 local units.
        Approx.Equal(new Vector3(0f, 2f, 0f), child.InverseTransformPoint(new Vector3(3f, 4f, 0f)));
    }

    /// <summary>
    /// The last two rows turn a child under a non-uniform parent. That shears its matrix, which no
    /// single position, rotation and scale can describe, so conversions built from those three
    /// would not round trip to the same matrix result.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3> RoundTripHierarchies => new()
    {
        // name, parent euler, parent scale, child position, child euler, child scale
        { "plain", Vector3.Zero, Vector3.One, new Vector3(1f, 2f, 3f), Vector3.Zero, Vector3.One },
        { "turned and uniformly scaled", new Vector3(10f, 80f, -30f), new Vector3(3f), new Vector3(-1f, 0.5f, 2f), new Vector3(45f, 0f, 15f), new Vector3(0.5f) },
        { "non-uniform child", new Vector3(0f, 45f, 0f), Vector3.One, new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 30f), new Vector3(1f, 4f, 0.5f) },
        { "turned under a non-uniform parent", Vector3.Zero, new Vector3(2f, 1f, 1f), new Vector3(1f, 0f, 1f), new Vector3(0f, 45f, 0f), Vector3.One },
        { "both", new Vector3(30f, -20f, 60f), new Vector3(1f, 3f, 0.5f), new Vector3(2f, -1f, 0f), new Vector3(-15f, 70f, 25f), new Vector3(2f, 0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(RoundTripHierarchies))]
    public void Transform_point_and_inverse_transform_point_round_trip(string name, Vector3 parentEuler, Vector3 parentScale,
        Vector3 childPosition, Vector3 childEuler, Vector3 childScale)
    {
        var parent = Place("parent", new Vector3(4f, -2f, 1f), parentEuler, parentScale);
        var child = Place("child", childPosition, childEuler, childScale, parent);
        // Has no turn or scale of its own, so only the world position setter is at work on it
        // below.
        var grandchild = Place("grandchild", Vector3.Zero, Vector3.Zero, Vector3.One, child);

        foreach (var p in new[] { Vector3.Zero, new Vector3(1f, 2f, 3f), new Vector3(-5f, 0.25f, 8f) })
        {
            // Both directions are tried, since a forward and an inverse conversion could each be
            // wrong in a way that only one order reveals.
            Approx.Equal(p, child.InverseTransformPoint(child.TransformPoint(p)), 1e-3f);
            Approx.Equal(p, child.TransformPoint(child.InverseTransformPoint(p)), 1e-3f);
            // Ties the conversion to the published matrix: a round trip alone would also pass if
            // both directions shared the same mistake.
            Approx.Equal(Vector3.Transform(p, child.LocalToWorldMatrix), child.TransformPoint(p), 1e-3f);

            // The world position setter goes through the parent's inverse, so it must land exactly too.
            grandchild.Position = p;
            Assert.True(Vector3.Distance(p, grandchild.Position) < 1e-3f, name + ": grandchild placed at " + p + " reads " + grandchild.Position);
        }
    }

    /// <summary>
    /// Joins the names in child order without a separator, which stays readable because the tests
    /// use one-letter names.
    /// </summary>
    private static string ChildNames(Transform parent)
    {
        var names = "";
        for (var i = 0; i < parent.ChildCount; i++)
            names += parent.GetChild(i).GameObject.Name;
        return names;
    }

    /// <summary>
    /// The scene fills the list it is given, and its order is kept, so the result shows the sibling
    /// order of the roots.
    /// </summary>
    private static string[] RootNames(Dodgeball.Engine.Scenes.Scene scene)
    {
        var roots = new List<GameObject>();
        scene.GetRootGameObjects(roots);
        return roots.ConvertAll(r => r.Name).ToArray();
    }
}
