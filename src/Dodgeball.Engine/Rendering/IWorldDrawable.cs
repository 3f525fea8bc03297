namespace Dodgeball.Engine.Rendering;

/// <summary>Something that adds triangles or lines to the 3D pass through a backend-neutral drawer.</summary>
public interface IWorldDrawable
{
    /// <summary>Adds this frame's meshes, billboards or lines; called once per frame on the main thread during the 3D pass.</summary>
    void Draw(IWorldDrawer drawer);
}
