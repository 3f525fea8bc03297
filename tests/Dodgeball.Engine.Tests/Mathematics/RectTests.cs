/*
 * Pins down the half-open edges of Rect, its derived corners, its edge setters and its mapping to
 * normalized coordinates. The tests share one static box, so the numbers in the data rows only
 * make sense against its range. Expected values are compared exactly, because the chosen inputs
 * give results that floats hold without rounding error.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class RectTests
{
    private static readonly Rect _box = new(2f, 1f, 10f, 5f); // x 2..12, y 1..6

    [Theory]
    [InlineData(2f, 1f, true)]        // min corner included
    [InlineData(12f, 6f, false)]      // max corner excluded
    [InlineData(12f, 3f, false)]      // right edge excluded
    [InlineData(5f, 6f, false)]       // top edge excluded
    [InlineData(2f, 5.99f, true)]     // left edge included
    [InlineData(11.99f, 5.99f, true)]
    [InlineData(1.99f, 3f, false)]
    [InlineData(5f, 0.99f, false)]
    [InlineData(7f, 3.5f, true)]
    public void Contains_includes_min_edges_and_excludes_max_edges(float x, float y, bool expected) =>
        Assert.Equal(expected, _box.Contains(new Vector2(x, y)));

    [Theory]
    [InlineData(12f, 1f, 3f, 3f, false)]   // touching on the right
    [InlineData(-3f, 6f, 5f, 2f, false)]   // touching corner to corner
    [InlineData(11f, 5f, 3f, 3f, true)]
    [InlineData(4f, 2f, 1f, 1f, true)]     // inside
    [InlineData(0f, 0f, 20f, 20f, true)]   // around
    [InlineData(0f, 7f, 20f, 1f, false)]
    public void Overlaps_needs_shared_area(float x, float y, float w, float h, bool expected)
    {
        var other = new Rect(x, y, w, h);
        // Overlap has to be symmetric, so each row is asked from both sides; a test that only
        // looked for corners of one box inside the other would fail on the row that surrounds it.
        Assert.Equal(expected, _box.Overlaps(other));
        Assert.Equal(expected, other.Overlaps(_box));
    }

    [Fact]
    public void Derived_edges_and_centre()
    {
        Assert.Equal(2f, _box.XMin);
        Assert.Equal(1f, _box.YMin);
        Assert.Equal(12f, _box.XMax);
        Assert.Equal(6f, _box.YMax);
        Assert.Equal(new Vector2(7f, 3.5f), _box.Center);
        Assert.Equal(new Vector2(2f, 1f), _box.Min);
        Assert.Equal(new Vector2(12f, 6f), _box.Max);
        Assert.Equal(new Vector2(10f, 5f), _box.Size);
    }

    [Fact]
    public void Setting_an_edge_keeps_the_opposite_one()
    {
        // Rect is a value type, so the edits below change this copy and leave the shared box
        // alone.
        var r = _box;
        r.XMin = 4f;
        r.YMax = 10f;
        // The right edge stays at 12 while the left moves to 4, so the width becomes 8; the bottom
        // stays at 1 while the top moves to 10, so the height becomes 9.
        Assert.Equal(new Rect(4f, 1f, 8f, 9f), r);
        r.Center = Vector2.Zero;
        // Moving the centre keeps the size, so the minimum is minus half of 8 and of 9.
        Assert.Equal(new Rect(-4f, -4.5f, 8f, 9f), r);
        Assert.Equal(new Rect(1f, 2f, 3f, 4f), Rect.MinMaxRect(1f, 2f, 4f, 6f));
    }

    [Fact]
    public void Normalized_points_map_the_corners()
    {
        // (7 - 2) / 10 and (3.5 - 1) / 5 both give 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), _box.PointToNormalized(new Vector2(7f, 3.5f)));
        Assert.Equal(new Vector2(12f, 1f), _box.NormalizedToPoint(new Vector2(1f, 0f)));
        // A rectangle of zero size has nothing to divide by and must answer zero, not NaN or
        // infinity.
        Assert.Equal(Vector2.Zero, default(Rect).PointToNormalized(Vector2.One));
    }
}
