namespace Dodgeball.Engine.Rendering;

/// <summary>Something drawn in 2D over the world (the UI canvas, debug overlays), in list order.</summary>
public interface IOverlayDrawable
{
    void DrawOverlay(IOverlayDrawer drawer);
}
