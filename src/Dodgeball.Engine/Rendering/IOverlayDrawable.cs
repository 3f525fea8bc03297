namespace Dodgeball.Engine.Rendering;

/// <summary>Something drawn in 2D over the world (the UI canvas, debug overlays), in list order.</summary>
public interface IOverlayDrawable
{
    /// <summary>Draws this frame's 2D layer; called once per frame on the main thread after the 3D pass.</summary>
    void DrawOverlay(IOverlayDrawer drawer);
}
