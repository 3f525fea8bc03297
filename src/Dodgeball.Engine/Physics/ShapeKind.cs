namespace Dodgeball.Engine.Physics;

/// <summary>The shapes the cheap overlap test can tell apart without the narrow phase.</summary>
internal enum ShapeKind : byte
{
    Other,
    Sphere,
    Capsule,
    Box,
}
