using Dodgeball.Engine.Audio;
using Dodgeball.Presentation.Selectors;

namespace Dodgeball.Presentation.Sound;

/// <summary>One row of the sound table: a standard sound and its variants.</summary>
[Serializable]
public sealed class SoundInfos
{
    public TypeOfSound TypeSound = new();
    public SoundStyle Style = SoundStyle.SFX;

    /// <summary>The variants: authored audio sources (clip, base volume, playback settings).</summary>
    public List<AudioSource> allAudio = new();

    [NonSerialized] public AudioSource?[]? allAudioRefUI;
    public int indexNext;

    public SoundInfos()
    {
    }

    public SoundInfos(SoundRef type, SoundStyle style = SoundStyle.SFX)
    {
        TypeSound = new TypeOfSound(type);
        Style = style;
    }

    public int IndexNext => indexNext;

    public AudioSource? Audio => indexNext >= 0 && indexNext < allAudio.Count ? allAudio[indexNext] : null;

    /// <summary>The row's own check; nothing to check in a sound row.</summary>
    public void CheckIntegrity()
    {
    }
}
