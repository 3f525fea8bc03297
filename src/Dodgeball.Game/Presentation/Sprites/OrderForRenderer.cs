/*
 * Copies a sprite's combined sorting number to one renderer on the same object, chosen by
 * rendererType. This happens once, in Start, so later changes to the sprite's layer or order are
 * not followed.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Presentation.Sprites;

/// <summary>Gives a mesh, particle or trail renderer the drawing layer and order of a sprite, so that they sort with the sprites.</summary>
public sealed class OrderForRenderer : Component
{
    public SpriteRenderer? spriteRenderOrder;
    public EnumRendererType rendererType;

    protected override void Start()
    {
        if (spriteRenderOrder == null)
            return;
        // Layer and order in one number: order 5 in "Props", which has index 2, gives 2 × 1000 + 5
        // = 2005.
        var order = spriteRenderOrder.CombinedOrder;
        switch (rendererType)
        {
            case EnumRendererType.MeshRenderer when GetComponent<MeshRenderer>() is { } mesh:
                mesh.SortingOrder = order;
                break;
            case EnumRendererType.ParticleRenderer when GetComponent<ParticleSystem>() is { } particles:
                particles.Renderer.SortingOrder = order;
                break;
            case EnumRendererType.TrailRenderer when GetComponent<TrailRenderer>() is { } trail:
                trail.SortingOrder = order;
                break;
            // Reached when the type is valid but the component is absent; this keeps that case out
            // of the error below, which None does reach.
            case EnumRendererType.MeshRenderer:
            case EnumRendererType.ParticleRenderer:
            case EnumRendererType.TrailRenderer:
                break;
            default:
                Log.Error("[OrderForRenderer] rendererType: " + rendererType + " not supported");
                break;
        }
    }
}
