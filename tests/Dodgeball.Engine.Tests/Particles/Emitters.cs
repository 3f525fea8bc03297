using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Particles;

namespace Dodgeball.Engine.Tests.Particles;

/// <summary>Particle systems for tests: configured while their object is off, then switched on (which plays them).</summary>
internal static class Emitters
{
    /// <summary>A system of still, long-lived particles from a point, no rate, no gravity: tests add what they look at.</summary>
    public static ParticleSystem Create(Action<ParticleSystem> setup, Transform? parent = null, string name = "Fx")
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        if (parent != null)
            obj.Transform.SetParent(parent, false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Main.Duration = 10f;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.Enabled = false;
        setup(ps);
        obj.SetActive(true);
        return ps;
    }

    public static Particle[] Read(ParticleSystem ps)
    {
        var buffer = new Particle[ps.ParticleCount];
        Assert.Equal(buffer.Length, ps.GetParticles(buffer));
        return buffer;
    }

    public static Vector3 WorldPositionOf(ParticleSystem ps, int index) => ps.GetWorldPosition(Read(ps)[index]);
}
