using System.Numerics;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Presentation.Effects;

namespace Dodgeball.Game.Tests.Presentation.Effects;

/// <summary>
/// The game frame with an effect manager and an effect table whose rows are filled by the test,
/// each from a small template: a burst of particles that lives <see cref="ParticleLife"/> seconds.
/// </summary>
public sealed class EffectsApp : IDisposable
{
    public const float ParticleLife = 0.3f;

    public EffectsApp()
    {
        Frame = new ToolboxApp();
        Frame.StepUntilLoaded();
        var core = Frame.Core!;
        core.CoreData = Frame.Data;
        Manager = core.GameObject.AddComponent<SpecialEffectManager>();
        core.EffectManager = Manager;
        Manager.objAllFXPools = new GameObject("AllFXPools").Transform;
        Frame.Data!.rootSpecialEffects = new GameObject("SpecialEffects").Transform;
        Manager.Init(core);
        Frame.Data.allSFXInfos = new SpecialEffectInfos[Enum.GetValues<EffectType>().Length];
        for (var i = 0; i < Frame.Data.allSFXInfos.Length; i++)
            Frame.Data.allSFXInfos[i] = new SpecialEffectInfos((EffectType)i, 0);
    }

    public ToolboxApp Frame { get; }
    public SpecialEffectManager Manager { get; }
    public IReadOnlyList<string> Errors => Frame.Errors;

    /// <summary>Gives the row of <paramref name="type"/> a pool of <paramref name="copies"/> copies of the template.</summary>
    public SpecialEffectInfos AddRow(EffectType type, int copies, SpecialEffect template)
    {
        var row = new SpecialEffectInfos(type, copies) { effect = template };
        Frame.Data!.allSFXInfos[(int)type] = row;
        row.Init(Frame.Core!);
        return row;
    }

    /// <summary>A self-ending effect with one burst; with a sound, an audio source to play it through.</summary>
    public static T Template<T>(string name, bool withSound = false) where T : SpecialEffect, new()
    {
        var root = GameObject.CreateTemplate(name);
        var effect = root.AddComponent<T>();
        var burst = new GameObject("Burst");
        burst.Transform.SetParent(root.Transform, false);
        var system = burst.AddComponent<ParticleSystem>();
        system.Main.Looping = false;
        system.Main.Duration = 0.05f;
        system.Main.PlayOnAwake = false;
        system.Main.StartLifetime = ParticleLife;
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        system.Main.MaxParticles = 8;
        system.Emission.RateOverTime = 0f;
        system.Emission.SetBursts(new Burst(0f, 4));
        if (withSound)
        {
            effect.sound1 = new Dodgeball.Presentation.Sound.SoundSettings(Dodgeball.Presentation.Sound.SoundRef.Core_SoftClick);
            root.AddComponent<AudioSource>();
        }
        return effect;
    }

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Clip(float seconds) => new("Hum", new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    public SpecialEffect? Make(EffectType type, float timeToStop = -1f, float timeToDestroy = -1f) =>
        Manager.MakeNewEffect(type, new Vector3(1f, 0f, 2f), Quaternion.Identity, false, timeToStop, timeToDestroy);

    /// <summary>Steps whole frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Frame.Step((int)MathF.Round(seconds * 60f));

    public void Dispose() => Frame.Dispose();
}
