/*
 * Checks that a pool in steady use, culling included, allocates no managed memory on the calling
 * thread. A cycle takes two elements, moves one, sends both back around two updates and evaluates
 * the culling.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Pools;
using Dodgeball.Game.Tests.Support;

namespace Dodgeball.Game.Tests.Toolbox.Pools;

[Collection(AllocationCollection.Name)]
public sealed class PoolAllocationTests
{
    [Fact]
    public void Handing_out_updating_and_taking_back_allocate_nothing()
    {
        using var app = new ToolboxApp();
        app.StepUntilLoaded();
        var template = GameObject.CreateTemplate("Spark").AddComponent<TestThing>();
        template.hasCullingBoundingSphere = true;
        var pool = Pool.Create("Sparks", 8, template, true, null);
        pool.isUpdateCullingEachFrame = true;

        void Cycle(int i)
        {
            var a = pool.NextInactiveElement()!;
            var b = pool.NextInactiveElement()!;
            a.Position = new Vector3(i % 7, 0, 10);
            pool.DoUpdate();
            a.SetActive(false, false);
            pool.DoUpdate();
            b.SetActive(false, false);
            pool.CullingManager!.EvaluateNow();
        }

        // These 50 cycles let compilation and growing lists settle before the count starts.
        for (var i = 0; i < 50; i++)
            Cycle(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            Cycle(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last b went back after the final DoUpdate and still counts as free, since it doesn't
        // wait for an update.
        Assert.Equal(8, pool.NbInactive);
    }
}
