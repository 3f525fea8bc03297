using Dodgeball.Engine.Core;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Scenes;

[Collection(AllocationCollection.Name)]
public sealed class SceneRootAllocationTests
{
    [Fact]
    public void Objects_sent_to_the_top_in_play_find_room_in_the_root_list()
    {
        using var host = new TestHost();
        // As a level loads: a pool of effects under their container, and more roots beside it.
        var container = new GameObject("Pool");
        var copies = new List<GameObject>();
        for (var i = 0; i < 40; i++)
        {
            var copy = new GameObject("Fx" + i);
            copy.Transform.SetParent(container.Transform, false);
            copies.Add(copy);
        }
        for (var i = 0; i < 5; i++)
            _ = new GameObject("Prop" + i);
        host.Step(1);
        // The moves' own code run once on another object, so that only the root list is measured.
        var other = new GameObject("Other");
        other.Transform.SetParent(container.Transform, false);
        other.Transform.SetParent(null, true);
        other.Transform.SetParent(container.Transform, true);
        var scene = container.Scene!;
        var roots = scene.RootCount;

        // In play every copy is played at the top level at once, then goes home, twice.
        var atTop = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < copies.Count; i++)
                copies[i].Transform.SetParent(null, true);
            atTop = Math.Max(atTop, scene.RootCount);
            for (var i = 0; i < copies.Count; i++)
                copies[i].Transform.SetParent(container.Transform, true);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(roots + copies.Count, atTop);
        Assert.Equal(roots, scene.RootCount);
    }
}
