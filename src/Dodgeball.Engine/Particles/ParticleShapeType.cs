namespace Dodgeball.Engine.Particles;

/// <summary>
/// Where particles start and which way they go. Cone, hemisphere and box emit along the shape's +Z;
/// sphere and circle emit outwards (the circle lies in the XY plane).
/// </summary>
public enum ParticleShapeType
{
    Sphere,
    Hemisphere,
    Cone,
    Box,
    Circle,
}
