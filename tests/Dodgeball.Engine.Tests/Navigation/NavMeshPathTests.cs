/*
 * Checks NavMeshPath as a reusable container for answers. A query on a mesh from NavTestKit fills
 * it, and the tests then read it through its corners, length, status and copy method. Since one
 * path object serves many queries, the tests look for leftovers of an earlier answer and for
 * memory allocated by repeated queries.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;
using static Dodgeball.Engine.Tests.Navigation.NavTestKit;

namespace Dodgeball.Engine.Tests.Navigation;

public sealed class NavMeshPathTests
{
    [Fact]
    public void New_path_is_invalid_and_empty()
    {
        var path = new NavMeshPath();

        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(0, path.GetCornersNonAlloc(new Vector3[4]));
        Assert.Equal(0f, path.GetLength());
    }

    [Fact]
    public void Reused_path_holds_only_the_latest_answer()
    {
        var mesh = Scenario("l-shape").Build();
        var path = new NavMeshPath();
        // The longer answer has to come first: only then would corners left over from it show up
        // after the shorter one.
        Assert.True(mesh.CalculatePath(At(-5, 9), At(5, -7), NavMesh.AllAreas, path));
        var longCount = path.CornerCount;
        Assert.True(longCount > 2);

        Assert.True(mesh.CalculatePath(At(-5, 9), At(-5, 8), NavMesh.AllAreas, path));

        Assert.Equal(new[] { At(-5, 9), At(-5, 8) }, path.Corners.ToArray());
        Assert.Equal(1f, path.GetLength(), 1e-5f);

        path.ClearCorners();
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    /// <summary>
    /// The route bends round the box and so has at least three corners, which makes sizes 1 and 2
    /// cut it short. The return value is the number copied, and a short buffer is no error.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(10)]
    public void Corners_copy_into_an_array_as_far_as_it_goes(int size)
    {
        var mesh = Scenario("box").Build();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(At(0, -3), At(0, 3), NavMesh.AllAreas, path));
        var buffer = new Vector3[size];

        var copied = path.GetCornersNonAlloc(buffer);

        Assert.Equal(Math.Min(size, path.CornerCount), copied);
        Assert.Equal(path.Corners[..copied].ToArray(), buffer[..copied]);
    }

    [Fact]
    public void Steady_querying_allocates_nothing()
    {
        var mesh = Scenario("strip").Build();
        var path = new NavMeshPath();
        var walkable = NavMesh.GetAreaMask(NavMesh.WalkableArea);
        // One query for each kind of outcome, failures included: straight across the strip, round
        // it, stopping at it, a goal in the middle of the box, and a goal far off the floor.
        var queries = new (Vector3 From, Vector3 To, int Mask, NavMeshPathStatus Status)[]
        {
            (At(-2, -6), At(-2, 6), NavMesh.AllAreas, NavMeshPathStatus.PathComplete),
            (At(-2, -6), At(-2, 6), walkable, NavMeshPathStatus.PathComplete),
            (At(-2, -6), At(-2, 0), walkable, NavMeshPathStatus.PathPartial),
            (At(-2, -6), At(5.5f, 3), NavMesh.AllAreas, NavMeshPathStatus.PathInvalid),
            (At(-2, -6), At(40, 0), NavMesh.AllAreas, NavMeshPathStatus.PathInvalid),
        };
        // This pass must come before the first reading of the counter, so that one-time costs such
        // as growing work buffers are not counted. It also confirms the expected statuses.
        foreach (var (from, to, mask, status) in queries)
        {
            mesh.CalculatePath(from, to, mask, path);
            Assert.Equal(status, path.Status);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Results are counted instead of asserted inside the measured loop, because an assertion
        // may allocate and would spoil the figure. All 50 · 5 = 250 answers must match.
        var answered = 0;
        for (var round = 0; round < 50; round++)
        {
            foreach (var (from, to, mask, status) in queries)
            {
                mesh.CalculatePath(from, to, mask, path);
                if (path.Status == status)
                    answered++;
            }
        }
        // Read before any assertion runs, for the same reason.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(50 * queries.Length, answered);
        Assert.Equal(0, allocated);
    }
}
