using Dodgeball.Engine.Audio;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Selectors;

namespace Dodgeball.Presentation.Sound;

/// <summary>What a part holds to play a sound: which standard sound, when, how loud, at which pitch.</summary>
[Serializable]
public sealed class SoundSettings : BaseDataSettings
{
    public TypeOfSound TypeSound = new();
    public float delaySecs;
    public float volumeMult = 1f;
    public float pitchMin = 1f;
    public float pitchMax = 1f;

    /// <summary>The source that plays this setting's sounds, made on the first play; a copied setting makes its own.</summary>
    [NonSerialized] public AudioSource? audio1;

    public SoundSettings()
    {
    }

    public SoundSettings(SoundRef type, float volumeMult = 1f, float pitchMin = 1f, float pitchMax = 1f, float delaySecs = 0f)
    {
        TypeSound = new TypeOfSound(type);
        this.volumeMult = volumeMult;
        this.pitchMin = pitchMin;
        this.pitchMax = pitchMax;
        this.delaySecs = delaySecs;
    }
}
