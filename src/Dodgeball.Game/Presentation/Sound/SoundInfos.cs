using Dodgeball.Engine.Audio;
using Dodgeball.Frame.Core;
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

    /// <summary>Draws the variant of the next play, uniformly; the same one may come twice in a row.</summary>
    public void SetupRandomIndex()
    {
        allAudioRefUI ??= new AudioSource?[allAudio.Count];
        if (allAudio.Count <= 1)
            return;
        var random = CoreGameManager.Instance?.RandomGenerator ?? Random.Shared;
        indexNext = random.Next(allAudio.Count);
    }

    /// <summary>The row's own check; nothing to check in a sound row.</summary>
    public void CheckIntegrity()
    {
    }
}
