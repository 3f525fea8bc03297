/*
 * Pins down Bounds, an axis-aligned box given by its centre and full size, through its corners,
 * containment, overlap and growth. The tests share one box whose three sides differ, so swapped
 * axes would show. Points and boxes that only touch a face count as inside or intersecting.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class BoundsTests
{
    private static readonly Bounds _box = new(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f)); // 0..2, 0..4, 0..6

    [Fact]
    public void Min_max_and_size_from_centre_and_size()
    {
        Assert.Equal(Vector3.Zero, _box.Min);
        Assert.Equal(new Vector3(2f, 4f, 6f), _box.Max);
        Assert.Equal(new Vector3(1f, 2f, 3f), _box.Extents);
        Assert.Equal(_box, Bounds.FromMinMax(Vector3.Zero, new Vector3(2f, 4f, 6f)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]   // faces count as inside
    [InlineData(2f, 4f, 6f, true)]
    [InlineData(1f, 2f, 3f, true)]
    [InlineData(2.01f, 1f, 1f, false)]
    [InlineData(1f, -0.01f, 1f, false)]
    [InlineData(1f, 1f, 6.01f, false)]
    public void Contains_includes_faces(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, _box.Contains(new Vector3(x, y, z)));

    [Theory]
    [InlineData(3f, 2f, 3f, true)]    // touching the +X face
    [InlineData(3.01f, 2f, 3f, false)]
    [InlineData(1f, 2f, 3f, true)]
    [InlineData(1f, 2f, -1.5f, false)]
    public void Intersects_other_unit_cubes(float x, float y, float z, bool expected)
    {
        // The cube reaches 1 each way from its centre: at x = 3 it starts on the box's face at 2,
        // at 3.01 it leaves a gap.
        var other = new Bounds(new Vector3(x, y, z), new Vector3(2f));
        Assert.Equal(expected, _box.Intersects(other));
        Assert.Equal(expected, other.Intersects(_box));
    }

    [Fact]
    public void Encapsulate_grows_to_include_points_and_boxes()
    {
        var b = _box;
        b.Encapsulate(new Vector3(-1f, 5f, 3f));
        Assert.Equal(new Vector3(-1f, 0f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 5f, 6f), b.Max);
        // This box spans (9, -1, -1) to (11, 1, 1), so it lowers min y and z and raises max x
        // only.
        b.Encapsulate(new Bounds(new Vector3(10f, 0f, 0f), new Vector3(2f)));
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.Min);
        Assert.Equal(new Vector3(11f, 5f, 6f), b.Max);
        // Also shows that growing b left _box alone: the grown box would give (9, 5, 6).
        Assert.Equal(new Vector3(2f, 4f, 6f), _box.ClosestPoint(new Vector3(9f, 9f, 9f)));
    }
}
