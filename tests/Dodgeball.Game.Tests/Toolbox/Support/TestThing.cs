/*
 * Records how often a thing is initialised and updated, and lets a test make it take from a pool
 * or switch itself off in the middle of an update.
 */
using Dodgeball.Toolbox.Pools;
using Dodgeball.Toolbox.Things;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Game.Tests.Toolbox.Support;

/// <summary>A thing that counts its calls and can be told what to do during its update.</summary>
public sealed class TestThing : BaseThing, IRandomizable
{
    public float Chance = 1f;
    public int InitCount;
    public int UpdateCount;
    public bool DeactivateOnUpdate;
    public Pool? TakeFromOnUpdate;
    public BaseThing? Taken;

    public float RandomChance => Chance;

    public override void Init()
    {
        base.Init();
        InitCount++;
    }

    public override bool DoUpdate()
    {
        UpdateCount++;
        // Served once: the pool is forgotten after the take, and what it gave, null included,
        // stays in Taken.
        if (TakeFromOnUpdate != null)
        {
            Taken = TakeFromOnUpdate.NextInactiveElement();
            TakeFromOnUpdate = null;
        }
        if (DeactivateOnUpdate)
        {
            DeactivateOnUpdate = false;
            SetActive(false, false);
        }
        return true;
    }
}
