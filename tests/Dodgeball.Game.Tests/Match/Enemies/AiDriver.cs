using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Match.Characters;

namespace Dodgeball.Game.Tests.Match.Enemies;

/// <summary>The match manager's frame and late-frame order for a level in play: the player, then the world.</summary>
public sealed class AiDriver : Component, IUpdate, ILateUpdate
{
    public MatchRig? Rig;
    public bool DrivePlayer = true;

    /// <summary>Bytes allocated on this thread inside the world's frame and late-frame steps (the enemies).</summary>
    public long AiAllocatedBytes { get; private set; }

    public void Update()
    {
        if (Rig == null)
            return;
        if (DrivePlayer)
            Rig.Game.character?.DoUpdate();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Rig.World.DoUpdate();
        AiAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void LateUpdate()
    {
        if (Rig == null)
            return;
        if (DrivePlayer)
            Rig.Game.character?.DoLateUpdate();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Rig.World.DoLateUpdate();
        AiAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
