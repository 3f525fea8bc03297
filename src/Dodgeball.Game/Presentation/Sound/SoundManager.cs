/*
 * Turns a SoundSettings into a playing source. Init comes first: it picks the mixer, fills empty
 * rows of the sound table and applies the saved volume. PlayFromTransformLocalNeutral filters a
 * request, then reaches PlayNow at once or through a pooled delayed routine. PlayNow finds the
 * row, draws a variant and passes it to CreateAndPlayAndPitch, which copies the template under the
 * node the first time and reuses that copy, kept in the setting, afterwards. The fields sndInfo
 * and audioSourceToUse carry the choice between these steps and are overwritten by the next sound.
 */
using System.Collections;
using System.Numerics;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;

namespace Dodgeball.Presentation.Sound;

/// <summary>
/// Plays the sound effects: a setting names a standard sound, the manager draws one of its variants
/// and plays it through the setting's own source under the node it is played at. It also maps the
/// saved effects volume onto the mixer.
/// </summary>
public sealed class SoundManager : Component
{
    public const string VolumeSfxParameter = "volumeSFX";

    /// <summary>The mixer with the exposed "volumeSFX" decibel parameter; the engine's own mixer when not set.</summary>
    public AudioMixer? mixerMaster;

    public AudioSource? audioSourceToUse;
    public SoundStyle sndStyleToUse = SoundStyle.SFX;
    public AudioSource? source;
    public SoundInfos? sndInfo;

    private CoreGameManager? _game;
    private AudioSource? _lastAudioPlayed;
    private readonly ReusableRoutinePool<DelayedSound> _delayed = new();
    /// <summary>
    /// Common parent of the templates built here, made when the first one is needed.
    /// </summary>
    private Transform? _variantsRoot;

    public AudioSource? LastAudioPlayed
    {
        get => _lastAudioPlayed;
        set => _lastAudioPlayed = value;
    }

    /// <summary>The engine's mixer with the effects group exposed as "volumeSFX".</summary>
    public static AudioMixer EngineMixer()
    {
        var mixer = AudioSystem.For(Application.Current).Mixer;
        // Exposed only if missing, so repeated calls leave the parameter as it is.
        if (!mixer.HasParameter(VolumeSfxParameter))
            mixer.ExposeParameter(VolumeSfxParameter, AudioMixer.SfxGroup);
        return mixer;
    }

    public void Init(CoreGameManager core)
    {
        _game = core;
        mixerMaster ??= EngineMixer();
        // Must happen before the first play, because PlayNow stays silent for a row without
        // variants.
        if (core.CoreData != null)
            AddStandardVariants(core.CoreData.allSoundInfos);
        OnChangeVolumeSFX(core.SaveManager?.VolumeSFX ?? 0.5f);
    }

    /// <summary>Nothing to do each frame.</summary>
    public void DoUpdate()
    {
    }

    /// <summary>Gives every row without variants the synthesised takes of its standard sound, as inactive source templates.</summary>
    public void AddStandardVariants(SoundInfos[] table)
    {
        for (var i = 0; i < table.Length; i++)
        {
            var row = table[i];
            // Authored variants win; only an empty row is filled. The row for None gets no takes
            // and stays empty.
            if (row.allAudio.Count > 0)
                continue;
            var takes = StandardSounds.For(row.TypeSound.valStandard);
            for (var k = 0; k < takes.Count; k++)
                row.allAudio.Add(MakeTemplate(takes[k], row.Style));
        }
    }

    public void PlayFromTransformLocalNeutral(SoundSettings settings, Transform node)
    {
        // Tested when the sound is requested, before any source is made or delay started; a
        // delayed sound is not tested again when its time comes.
        if (Application.CurrentOrNull == null || !IsPlayEffect || !settings.IsInGame || SavedVolume <= 0f || settings.TypeSound.IsNone)
            return;
        if (settings.delaySecs > 0f)
        {
            // An idle routine is reused and a new one made only when none is free. Its fields are
            // filled before it starts, as Elapsed relies on them.
            var delayed = _delayed.Free() ?? _delayed.Add(new DelayedSound(this));
            delayed.Settings = settings;
            delayed.Node = node;
            delayed.Delay = settings.delaySecs;
            RunRoutine(delayed);
        }
        else
            PlayNow(settings, node);
    }

    public void OnChangeVolumeSFX(float newVolumeSliderValue)
    {
        var curve = _game?.CurveManager?.curveVolumeSliderToDB ?? CurveManager.Instance?.curveVolumeSliderToDB;
        // The tuned curve decides the decibels; without one, or with an empty one, the plain
        // linear conversion does.
        var decibels = curve is { Length: > 0 } ? curve.Evaluate(newVolumeSliderValue) : AudioMixer.LinearToDecibels(newVolumeSliderValue);
        if (mixerMaster == null || !mixerMaster.SetFloat(VolumeSfxParameter, decibels))
            Log.Error("[SoundManager] OnChangeVolumeSFX didn't work :(");
        // The slider value is stored, not the decibels, and even when the mixer refused the
        // parameter.
        var save = _game?.SaveManager;
        if (save != null)
            save.VolumeSFX = newVolumeSliderValue;
    }

    /// <summary>Chooses the variant of the row in <see cref="sndInfo"/>.</summary>
    public void SetAudioSourceFromRefAndLivingType()
    {
        sndStyleToUse = SoundStyle.SFX;
        if (sndInfo == null)
        {
            audioSourceToUse = null;
            return;
        }
        // The draw comes first because Audio reads the index it sets; a row without variants gives
        // null.
        sndInfo.SetupRandomIndex();
        audioSourceToUse = sndInfo.Audio;
    }

    public void CreateAndPlay(AudioSource template, ref AudioSource? instance, Transform parent, SoundStyle style) =>
        CreateAndPlayAndPitch(template, ref instance, parent, style, 1f, 1f, 1f, false);

    /// <summary>
    /// The caller's reference holds the source between plays: null or destroyed means a new copy,
    /// while an inactive one means no sound.
    /// </summary>
    public void CreateAndPlayAndPitch(AudioSource template, ref AudioSource? instance, Transform parent, SoundStyle style,
        float volumeMult, float pitchMin, float pitchMax, bool doPitch)
    {
        if (instance == null || instance.IsDestroyed)
        {
            // Checked before copying, so an inactive node does not collect a source that cannot
            // play.
            if (!parent.GameObject.ActiveInHierarchy)
                return;
            var copy = GameObject.Instantiate(template.GameObject, parent);
            copy.Transform.LocalPosition = Vector3.Zero;
            // Standard variants are inactive templates, so their copy has to be switched on before
            // it can play.
            if (!copy.ActiveSelf)
                copy.SetActive(true);
            instance = copy.GetComponent<AudioSource>();
            if (instance == null)
                return;
        }
        else if (!instance.GameObject.ActiveInHierarchy)
        {
            return;
        }

        // Computed from the template, not from the instance, so the multiplier does not build up:
        // 0.5 authored with a multiplier of 0.8 gives 0.4 at every play.
        if (style is SoundStyle.Music or SoundStyle.SFX)
            instance.Volume = template.Volume * volumeMult;
        else
            Log.Error("[SoundManager] CreateAndPlay sndType: " + style + " not supported for sound volume");
        // The source is reused while the variant is drawn anew, so the clip may have to change.
        if (template.Clip != instance.Clip)
            instance.Clip = template.Clip;
        if (doPitch)
            instance.Pitch = RandomRange(pitchMin, pitchMax);
        instance.Play();
        _lastAudioPlayed = instance;
    }

    /// <summary>A sound that waits its delay in game time, then plays unless its node is gone; kept, as sounds come again and again.</summary>
    private sealed class DelayedSound(SoundManager manager) : DelayedRoutine
    {
        public SoundSettings? Settings;
        public Transform? Node;

        protected override void Elapsed()
        {
            // Taken into locals because the fields are emptied before the sound plays.
            var settings = Settings!;
            var node = Node!;
            // Nothing kept alive by a body waiting for its next sound.
            Settings = null;
            Node = null;
            if (!node.IsDestroyed)
                manager.PlayNow(settings, node);
        }
    }

    private void PlayNow(SoundSettings settings, Transform node)
    {
        var table = _game?.CoreData?.allSoundInfos ?? CoreData.Instance?.allSoundInfos;
        // The enum value is the row number: Core_Buy, 3, reads table[3]. A value outside the table
        // plays nothing.
        var index = (int)settings.TypeSound.valStandard;
        if (table == null || index < 0 || index >= table.Length)
            return;
        sndInfo = table[index];
        SetAudioSourceFromRefAndLivingType();
        var variant = audioSourceToUse;
        if (variant == null)
            return;
        // A range of exactly 1 to 1 is neutral and leaves the source's pitch alone; any other
        // range draws a new pitch at each play.
        var doPitch = settings.pitchMin != 1f || settings.pitchMax != 1f;
        CreateAndPlayAndPitch(variant, ref settings.audio1, node, SoundStyle.SFX, settings.volumeMult, settings.pitchMin, settings.pitchMax, doPitch);
    }

    /// <summary>
    /// The live options win over the template, and effects are on when neither exists.
    /// </summary>
    private bool IsPlayEffect => (Options.Instance ?? _game?.CoreData?.optionsTemplate)?.isPlayEffect ?? true;

    private float SavedVolume => _game?.SaveManager?.VolumeSFX ?? 0.5f;

    private float RandomRange(float min, float max)
    {
        var random = _game?.RandomGenerator ?? Random.Shared;
        // NextDouble is at least 0 and below 1, so 0.9 to 1.1 with a draw of 0.5 gives 1.0; equal
        // bounds give that bound.
        return (float)(min + (max - min) * random.NextDouble());
    }

    private AudioSource MakeTemplate(SoundVariant take, SoundStyle style)
    {
        // Made again if the previous root was destroyed.
        if (_variantsRoot == null || _variantsRoot.IsDestroyed)
            _variantsRoot = GameObject.CreateTemplate("SoundVariants").Transform;
        var go = GameObject.CreateTemplate(take.Clip.Name);
        go.Transform.SetParent(_variantsRoot, false);
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = take.Clip;
        audio.Volume = take.Volume;
        // Styles other than Music go to the effects group, the one EngineMixer exposes as the
        // volume parameter.
        audio.OutputGroup = style == SoundStyle.Music ? AudioMixer.MusicGroup : AudioMixer.SfxGroup;
        return audio;
    }
}
