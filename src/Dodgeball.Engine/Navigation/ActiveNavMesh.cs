using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Navigation;

/// <summary>The mesh one application's level walks on; it takes no part in the frame.</summary>
internal sealed class ActiveNavMesh : IEngineSystem
{
    public NavMesh? Mesh;

    public static ActiveNavMesh Of(Application app)
    {
        var slot = app.GetSystem<ActiveNavMesh>();
        if (slot == null)
        {
            slot = new ActiveNavMesh();
            app.AddSystem(slot);
        }
        return slot;
    }
}
