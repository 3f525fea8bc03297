/*
 * Measures that animating eight figures allocates no memory once everything is warmed up. The
 * local function Frames drives the animation system directly, firing a new trigger on each figure
 * every 40 frames; it runs once to warm up and once between two readings of the thread's
 * allocation counter.
 */
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Humanoid;
using Dodgeball.TestSupport;
using Dodgeball.Game.Tests.Support;

namespace Dodgeball.Game.Tests.Content.Characters;

/// <summary>
/// The shared collection keeps this class from running in parallel with others in the same
/// collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class AnimationAllocationTests
{
    /// <summary>Hears events without allocating, so that only the animation path is measured.</summary>
    public sealed class CountingReceiver : Component, IAnimationEventReceiver
    {
        public int Count { get; private set; }

        public void OnAnimationEvent(string name) => Count++;
    }

    [Fact]
    public void Steady_playback_with_fades_events_and_root_motion_allocates_nothing()
    {
        using var host = new TestHost(frameTime: 1f / 60f);
        string[] cycle = { HumanoidClips.Run, HumanoidClips.Shoot, HumanoidClips.HitBack, HumanoidClips.Dance2, HumanoidClips.Catch };
        var animators = new List<Animator>();
        var receivers = new List<CountingReceiver>();
        for (var i = 0; i < 8; i++)
        {
            var figure = new GameObject("Figure" + i);
            HumanoidRig.Build(figure, new HumanoidStyle());
            receivers.Add(figure.AddComponent<CountingReceiver>());
            var animator = figure.AddComponent<Animator>();
            animator.Controller = HumanoidClips.CharacterController;
            // Every second figure moves by root motion, so both paths are measured.
            animator.ApplyRootMotion = i % 2 == 0;
            animators.Add(animator);
        }
        var system = host.App.GetSystem<AnimationSystem>()!;

        void Frames(int count, int offset)
        {
            for (var f = 0; f < count; f++)
            {
                if ((f + offset) % 40 == 0)
                {
                    for (var i = 0; i < animators.Count; i++)
                    {
                        // Round and figure number together pick trigger and carry flag: in round 0
                        // figure 0 gets Run while carrying, figure 1 gets Shoot without. Over the
                        // warm-up's ten rounds the sum goes from 0 to 16, which covers all 15
                        // pairings of five triggers and three carry steps.
                        animators[i].SetBool(HumanoidClips.CarryBallParameter, (f / 40 + i) % 3 == 0);
                        animators[i].SetTrigger(cycle[(f / 40 + i) % cycle.Length]);
                    }
                }
                system.Animate(1f / 60f);
            }
        }

        Frames(400, 0);
        var eventsBefore = receivers[0].Count;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600, 400);
        // Read before any assertion, because assertions may allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty success: without events the zero above would prove less than the
        // test's name says.
        Assert.True(receivers[0].Count > eventsBefore, "events fired while measured");
    }
}
