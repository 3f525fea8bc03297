/*
 * Selects which kind of component OrderForRenderer looks up and reorders.
 */
namespace Dodgeball.Presentation.Sprites;

public enum EnumRendererType
{
    None = 0,
    MeshRenderer = 1,
    ParticleRenderer = 2,
    TrailRenderer = 3,
}
