using System.Numerics;

namespace Dodgeball.Engine.Particles;

/// <summary>
/// Where in the emitter particles are born and which way they start moving. Switched off, every
/// particle starts at the emitter's origin moving along its +Z.
/// </summary>
[Serializable]
public sealed class ShapeModule
{
    private float _radius = 1f;
    private float _radiusThickness = 1f;
    private float _angle = 25f;

    /// <summary>On by default; off, particles start at the origin moving along +Z.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>A cone by default.</summary>
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>Radius of the sphere, hemisphere and circle, and of the cone's base.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Math.Max(0f, value);
    }

    /// <summary>How far in from the surface particles may start: 0 on the surface (or rim), 1 anywhere inside.</summary>
    public float RadiusThickness
    {
        get => _radiusThickness;
        set => _radiusThickness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Half-angle of the cone in degrees, 0..90 (0: all particles go straight along +Z).</summary>
    public float Angle
    {
        get => _angle;
        set => _angle = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>Size of the box.</summary>
    internal Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Placement of the shape in the emitter's space.</summary>
    internal Vector3 Position { get; set; }

    /// <summary>Orientation of the shape in the emitter's space (its +Z is the emitting direction).</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>A start position and unit direction in the emitter's local space.</summary>
    internal void Sample(Random random, out Vector3 position, out Vector3 direction)
    {
        if (!Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        switch (ShapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                {
                    direction = RandomUnit(random);
                    if (ShapeType == ParticleShapeType.Hemisphere)
                        direction.Z = MathF.Abs(direction.Z);
                    // Uniform in volume between the inner radius and the surface.
                    var inner = 1f - _radiusThickness;
                    var r = _radius * MathF.Cbrt(inner * inner * inner + (1f - inner * inner * inner) * random.NextSingle());
                    position = direction * r;
                    break;
                }
            case ParticleShapeType.Box:
                position = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * Scale;
                direction = Vector3.UnitZ;
                break;
            default:
                {
                    var phi = random.NextSingle() * MathF.Tau;
                    var inner = 1f - _radiusThickness;
                    // Uniform in area between the inner radius and the rim.
                    var q = MathF.Sqrt(inner * inner + (1f - inner * inner) * random.NextSingle());
                    var (sin, cos) = MathF.SinCos(phi);
                    position = new Vector3(cos * q * _radius, sin * q * _radius, 0f);
                    if (ShapeType == ParticleShapeType.Circle)
                    {
                        direction = new Vector3(cos, sin, 0f);
                    }
                    else
                    {
                        // Particles further out lean further out, so the cone opens by its angle at the rim.
                        var lean = _angle * (MathF.PI / 180f) * (_radius > 0f ? q : random.NextSingle());
                        var (sinLean, cosLean) = MathF.SinCos(lean);
                        direction = new Vector3(cos * sinLean, sin * sinLean, cosLean);
                    }
                    break;
                }
        }
        position = Vector3.Transform(position, Rotation) + Position;
        direction = Vector3.Transform(direction, Rotation);
    }

    private static Vector3 RandomUnit(Random random)
    {
        var z = random.NextSingle() * 2f - 1f;
        var phi = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (sin, cos) = MathF.SinCos(phi);
        return new Vector3(r * cos, r * sin, z);
    }
}
