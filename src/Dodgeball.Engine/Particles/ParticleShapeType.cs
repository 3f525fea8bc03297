namespace Dodgeball.Engine.Particles;

/// <summary>
/// Where particles start and which way they go. Cone, hemisphere and box emit along the shape's +Z;
/// sphere and circle emit outwards (the circle lies in the XY plane).
/// </summary>
public enum ParticleShapeType
{
    /// <summary>Anywhere in a ball of the shape's radius, moving outwards.</summary>
    Sphere,
    /// <summary>The +Z half of the sphere, moving outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of the shape's radius, leaning out by up to the shape's angle at the rim.</summary>
    Cone,
    /// <summary>Anywhere in a box of the shape's scale, moving along +Z.</summary>
    Box,
    /// <summary>On a disc in the XY plane, moving outwards within that plane.</summary>
    Circle,
}
