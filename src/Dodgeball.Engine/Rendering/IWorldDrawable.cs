namespace Dodgeball.Engine.Rendering;

/// <summary>Something that adds triangles or lines to the 3D pass through a backend-neutral drawer.</summary>
public interface IWorldDrawable
{
    void Draw(IWorldDrawer drawer);
}
