using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Match.Characters;

namespace Dodgeball.Game.Tests.Match.Enemies;

/// <summary>The match manager's frame and late-frame order for a level in play: the player, then the world.</summary>
public sealed class AiDriver : Component, IUpdate, ILateUpdate
{
    public MatchRig? Rig;
    public bool DrivePlayer = true;

    public void Update()
    {
        if (Rig == null)
            return;
        if (DrivePlayer)
            Rig.Game.character?.DoUpdate();
        Rig.World.DoUpdate();
    }

    public void LateUpdate()
    {
        if (Rig == null)
            return;
        if (DrivePlayer)
            Rig.Game.character?.DoLateUpdate();
        Rig.World.DoLateUpdate();
    }
}
