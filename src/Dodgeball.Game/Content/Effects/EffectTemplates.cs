/*
 * Builds the game's effects in code as template objects and links them to the rows of the effect
 * table. Register creates them through Add, which makes the root with its sound and shake and puts
 * it in the registry; Burst, Decal, Text and Coin then hang child objects under that root. Attach
 * runs afterwards and looks the templates up again by the name that NameOf derives from the effect
 * type. The decals share one ring texture, painted pixel by pixel on first use.
 */
using System.Numerics;
using Dodgeball.Content.Balls;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Rendering;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Effects;
using Dodgeball.Presentation.Sound;

namespace Dodgeball.Content.Effects;

/// <summary>
/// The special effects of the effect table, one template per type: particles for all, a decal on
/// the floor, a sound and a camera shake where they fit, and the texts of the flying scores.
/// </summary>
public static class EffectTemplates
{
    private const string Prefix = "Effect_";

    /// <summary>
    /// The one key for an effect: it names the template object, registers it and finds it again in
    /// Attach. Blink gives "Effect_Blink", so renaming an enum member moves both sides together.
    /// </summary>
    public static string NameOf(EffectType type) => Prefix + type;

    /// <summary>Registers a template for every type but <see cref="EffectType.None"/>.</summary>
    public static void Register(TemplateRegistry registry)
    {
        var gold = Color.FromHex("#FFD23F");
        var white = Color.White;
        // The small score below passes null for its sound, so its template gets no AudioSource.
        Text(registry, EffectType.FlyingText3D, 0.75f, "+1", Sparkle(12, gold, white), new SoundSettings(SoundRef.Core_GatherRuby1, 0.35f, 0.95f, 1.1f));
        Text(registry, EffectType.FlyingTextScoreSmall, 0.45f, "+1", Sparkle(6, white, gold), null);
        Text(registry, EffectType.FlyingTextScoreNormal, 0.7f, "+10", Sparkle(10, gold, Color.FromHex("#FF8A3D")), new SoundSettings(SoundRef.Core_GatherRuby10, 0.5f));

        var blink = Add(registry, EffectType.Blink, new SoundSettings(SoundRef.Core_SoftClick, 0.6f), null);
        Burst(blink, "Flash", 8, 0.25f, new MinMax(0.2f, 0.6f), new MinMax(0.5f, 0.8f), white, white.WithAlpha(0.8f));
        Decal(blink, 0.8f, white.WithAlpha(0.7f));

        var blinkYellow = Add(registry, EffectType.BlinkYellow, new SoundSettings(SoundRef.Core_SoftClick, 0.6f, 1.2f, 1.2f), null);
        Burst(blinkYellow, "Flash", 8, 0.25f, new MinMax(0.2f, 0.6f), new MinMax(0.5f, 0.8f), gold, MatchPalette.GlowColor);
        Decal(blinkYellow, 0.8f, gold.WithAlpha(0.75f));

        var firework = Add(registry, EffectType.DefaultFirework, new SoundSettings(SoundRef.Core_BigSuccess, 0.8f), new ShakeSettings(new Vector2(6f, 6f), 0.3f));
        var rocket = Burst(firework, "Rocket", 60, 1.6f, new MinMax(3.5f, 6f), new MinMax(0.18f, 0.32f), Color.FromHex("#FF3D68"), gold);
        rocket.Main.GravityModifier = 0.3f;
        // The 60 particles are split into two bangs of 30. The later one, at 0.35 s, lies inside
        // the 0.4 s Duration set next; move a burst later and Duration has to grow with it.
        rocket.Emission.SetBursts(new Burst(0f, 30), new Burst(0.35f, 30));
        rocket.Main.Duration = 0.4f;
        var second = Burst(firework, "Rocket2", 60, 1.5f, new MinMax(3f, 5.5f), new MinMax(0.16f, 0.28f), Color.FromHex("#3DDC84"), Color.FromHex("#7FF3FF"));
        second.Main.GravityModifier = 0.3f;
        // A second bang later and aside, so the win zoom still catches one.
        second.Emission.SetBursts(new Burst(0.9f, 30), new Burst(1.3f, 30));
        // Longer than the first rocket's 0.4 s because the last burst here comes at 1.3 s.
        second.Main.Duration = 1.4f;
        second.Transform.LocalPosition = new Vector3(0.8f, 0.6f, 0f);

        var fever = Add(registry, EffectType.EnterFever, new SoundSettings(SoundRef.Core_Achievement, 0.8f), new ShakeSettings(new Vector2(4f, 4f), 0.25f));
        var flames = Burst(fever, "Flames", 40, 0.8f, new MinMax(1.5f, 3f), new MinMax(0.18f, 0.3f), Color.FromHex("#FF8A3D"), gold);
        flames.Shape.ShapeType = ParticleShapeType.Cone;
        // Turns the cone's forward axis straight up. The up hint is Z because Y would be parallel
        // to the new forward direction and leave the roll undefined.
        flames.Shape.Rotation = QuaternionMath.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        flames.Emission.SetBursts(new Burst(0f, 20), new Burst(0.2f, 20));
        flames.Main.Duration = 0.3f;
        Decal(fever, 1.4f, Color.FromHex("#FF8A3D").WithAlpha(0.8f));

        var windUp = Add(registry, EffectType.WindUp, new SoundSettings(SoundRef.Core_WindFeedback, 0.7f), new ShakeSettings(new Vector2(3f, 3f), 0.15f));
        var swirl = Burst(windUp, "Swirl", 24, 0.45f, new MinMax(2.5f, 4f), new MinMax(0.1f, 0.18f), MatchPalette.GlowColor, Color.FromHex("#FF8A3D"));
        swirl.Shape.ShapeType = ParticleShapeType.Circle;
        // Replaces the radius of 0.2 that Burst gives each system, for a wider circle.
        swirl.Shape.Radius = 0.35f;

        var star = Add(registry, EffectType.TouchAStar, new SoundSettings(SoundRef.Core_SunFeedback, 0.7f), null);
        Burst(star, "Stars", 20, 0.6f, new MinMax(1.5f, 3f), new MinMax(0.12f, 0.22f), gold, white);

        var explosion = Add(registry, EffectType.ExplosionCartoonSimple, new SoundSettings(SoundRef.Core_Failure, 0.8f), new ShakeSettings(new Vector2(14f, 14f), 0.35f));
        Burst(explosion, "Blast", 36, 0.55f, new MinMax(3f, 6f), new MinMax(0.25f, 0.45f), Color.FromHex("#FF8A3D"), Color.FromHex("#FFE14D"));
        var smoke = Burst(explosion, "Smoke", 14, 1.0f, new MinMax(0.5f, 1.2f), new MinMax(0.4f, 0.7f), Color.FromHex("#9A9AA8"), Color.FromHex("#DADAE0"));
        // A negative modifier turns gravity around, so the smoke drifts upwards while the blast
        // flies outwards.
        smoke.Main.GravityModifier = -0.1f;
        Decal(explosion, 1.2f, new Color(0.15f, 0.12f, 0.1f, 0.6f));

        var speed = Add(registry, EffectType.GetSpeedBonus, new SoundSettings(SoundRef.Core_Spin, 0.7f), null);
        var streaks = Burst(speed, "Streaks", 22, 0.5f, new MinMax(3f, 5f), new MinMax(0.08f, 0.14f), Color.FromHex("#7FF3FF"), white);
        streaks.Shape.ShapeType = ParticleShapeType.Hemisphere;
        streaks.Shape.Rotation = QuaternionMath.LookRotation(Vector3.UnitY, Vector3.UnitZ);

        Coin(registry, gold);

        var death = Add(registry, EffectType.Death, new SoundSettings(SoundRef.Core_DeathEnemy, 0.8f), new ShakeSettings(new Vector2(10f, 10f), 0.25f));
        Burst(death, "Stars", 26, 0.7f, new MinMax(2.5f, 4.5f), new MinMax(0.16f, 0.28f), Color.FromHex("#B388FF"), white);
        var puff = Burst(death, "Puff", 12, 0.9f, new MinMax(0.4f, 1f), new MinMax(0.45f, 0.7f), white.WithAlpha(0.9f), Color.FromHex("#E9E4FF"));
        puff.Main.GravityModifier = -0.08f;
        Decal(death, 1.0f, Color.FromHex("#B388FF").WithAlpha(0.7f));
    }

    /// <summary>Gives each row of the effect table its registered template.</summary>
    public static void Attach(SpecialEffectInfos[] table, TemplateRegistry registry)
    {
        // Needs Register to have filled the registry first: a row whose name is not found is
        // skipped without an error and keeps the effect it had, as does a row of type None.
        for (var i = 0; i < table.Length; i++)
        {
            var name = NameOf(table[i].TypeVFX.valStandard);
            if (table[i].TypeVFX.IsNone || !registry.Contains(name))
                continue;
            // Written through the array index, so the change lands in the table itself even if the
            // row is a value type. The constraint on Add means the template carries a
            // SpecialEffect or a subclass of it.
            table[i].effect = registry.Get(name).GetComponent<SpecialEffect>();
        }
    }

    private static SpecialEffect Add(TemplateRegistry registry, EffectType type, SoundSettings? sound, ShakeSettings? shake) =>
        Add<SpecialEffect>(registry, type, sound, shake);

    /// <summary>
    /// T lets the flying texts and the coin use their own subclass while sharing the same root,
    /// sound and shake set-up.
    /// </summary>
    private static T Add<T>(TemplateRegistry registry, EffectType type, SoundSettings? sound, ShakeSettings? shake) where T : SpecialEffect, new()
    {
        var obj = GameObject.CreateTemplate(NameOf(type));
        var effect = obj.AddComponent<T>();
        if (sound != null)
        {
            effect.sound1 = sound;
            // Only effects with a sound get a source, routed to the effects group of the mixer.
            var source = obj.AddComponent<AudioSource>();
            source.OutputGroup = AudioMixer.SfxGroup;
        }
        else
        {
            // Empty settings instead of null, so sound1 is set on each template; shake gets the
            // same treatment below.
            effect.sound1 = new SoundSettings();
        }
        effect.shake = shake ?? new ShakeSettings();
        // Registered before the callers add particles, decal or label, so those later additions
        // rely on the registry holding this same object.
        registry.Register(NameOf(type), obj);
        return effect;
    }

    /// <summary>
    /// The particles come as a delegate because they need the effect as their parent, and it exists
    /// only once Add has run in here.
    /// </summary>
    private static void Text(TemplateRegistry registry, EffectType type, float size, string text, Action<SpecialEffect> particles, SoundSettings? sound)
    {
        var effect = Add<EffectText3D>(registry, type, sound, null);
        effect.isAutoDestroy = false;
        // Stop stays 0.1 s ahead of destroy; keep that order when changing either time.
        effect.timeToStopSecs = 1.3f;
        effect.timeToDestroySec = 1.4f;
        effect.factorUpDown = 1.1f;
        effect.curveMoveUpDown = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Stays clear for most of the rise, then fades quickly.
        effect.curveTxtAlpha = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.55f, 1f), new Keyframe(1f, 0f));
        var label = new GameObject("Text");
        label.Transform.SetParent(effect.Transform, false);
        var world = label.AddComponent<WorldText>();
        world.Text = text;
        world.Size = size;
        world.Color = Color.White;
        world.OutlineColor = new Color(0.1f, 0.05f, 0.2f, 0.85f);
        effect.txt3DFlying = world;
        particles(effect);
    }

    /// <summary>
    /// Captures the count and colours now and builds the burst only when Text calls it with its
    /// effect.
    /// </summary>
    private static Action<SpecialEffect> Sparkle(int count, Color from, Color to) =>
        effect => Burst(effect, "Sparkle", count, 0.45f, new MinMax(1f, 2.2f), new MinMax(0.06f, 0.12f), from, to);

    private static void Coin(TemplateRegistry registry, Color gold)
    {
        var coin = Add<EffectFlyTo>(registry, EffectType.GetCoin, new SoundSettings(SoundRef.Core_GatherRuby10, 0.6f, 0.95f, 1.1f), null);
        var disc = new GameObject("Coin");
        disc.Transform.SetParent(coin.Transform, false);
        // Flattens the cylinder along Y; the quarter turn about X below then stands the disc
        // upright with its flat faces along Z. Scale and turn sit on this child, so the trail, a
        // sibling, is not distorted.
        disc.Transform.LocalScale = new Vector3(0.3f, 0.04f, 0.3f);
        disc.Transform.LocalRotation = QuaternionMath.Euler(90f, 0f, 0f);
        var renderer = disc.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cylinder;
        renderer.SharedMaterial = new Material("Coin", gold) { Unlit = true };
        var trail = Burst(coin, "Trail", 30, 0.35f, new MinMax(0.2f, 0.6f), new MinMax(0.08f, 0.14f), gold, Color.White);
        // Sparkles stream behind the coin for the whole flight; the flight's end stops them.
        trail.Main.Looping = true;
        trail.Main.Duration = 1f;
        // An empty list removes the burst set up by Burst, leaving the steady rate as the only
        // emission.
        trail.Emission.SetBursts();
        trail.Emission.RateOverTime = 40f;
        // At 40 particles a second living 0.35 s, about 14 are alive at once, so the cap of 40
        // leaves room.
        trail.Main.MaxParticles = 40;
    }

    /// <summary>
    /// Returns the system so that callers can override shape, gravity, timing or bursts afterwards.
    /// With playOnAwake false it has to be started explicitly, and with local false the particles
    /// do not follow a moving effect, which the coin's trail depends on.
    /// </summary>
    private static ParticleSystem Burst(SpecialEffect effect, string name, int count, float lifetime, MinMax speed, MinMax size, Color from, Color to)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(effect.Transform, false);
        return BurstTemplates.AddBurst(obj, count, lifetime, speed, size, from, to, playOnAwake: false, local: false, radius: 0.2f, endSize: 0.15f);
    }

    /// <summary>A soft ring laid on the floor under the effect.</summary>
    private static void Decal(SpecialEffect effect, float size, Color color)
    {
        var obj = new GameObject("Decal");
        obj.Transform.SetParent(effect.Transform, false);
        // Points the projector straight down; Z serves as the up hint since Y is parallel to the
        // view.
        obj.Transform.LocalRotation = QuaternionMath.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var projector = obj.AddComponent<DecalProjector>();
        projector.OrthographicSize = size;
        // The reach grows with the ring: size 0.8 gives 6.4, size 1.4 gives 8.2.
        projector.FarClipPlane = 4f + 3f * size;
        projector.SurfaceLayers = 1;
        projector.Material.Texture = RingTexture.Value;
        projector.Material.Color = color;
    }

    /// <summary>
    /// Painted when the first decal asks for it, then reused by the others, which differ only in
    /// size and colour.
    /// </summary>
    private static readonly Lazy<Texture> RingTexture = new(() => MakeRing(64));

    /// <summary>
    /// Size must be at least 2: with 1, centre is 0 and the distance below becomes 0 / 0.
    /// </summary>
    private static Texture MakeRing(int size)
    {
        var pixels = new byte[size * size * 4];
        // The middle lies between pixels for an even size: 31.5 for 64.
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance from the middle as a share of the radius: 0 at the centre, 1 at the middle
            // of an edge, about 1.41 in a corner.
            var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / centre;
            // A bright ring at 0.75 of the radius over a faint disc.
            var ring = MathF.Max(0f, 1f - MathF.Abs(d - 0.75f) / 0.18f);
            // The ring fades to nothing at 0.57 and 0.93, and the stronger of ring and disc wins.
            // At 0.75 alpha is 1, stored as 255; at 0.5 only the disc is left with 0.125, stored
            // as 31; beyond 1 the corners are clear.
            var alpha = d > 1f ? 0f : MathF.Max(ring, 0.25f * (1f - d));
            var i = (y * size + x) * 4;
            // Colour stays white throughout and only alpha draws the shape, so one texture suits
            // decals of different colours.
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(alpha * 255f);
        }
        return new Texture("EffectRing", size, size, pixels);
    }
}
