using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Audio;

/// <summary>
/// Plays a clip on its object: volume, pitch (playback rate, so a clip lasts its length divided by
/// the pitch), looping, and the mixer group it sounds through. Playback follows real time, so a time
/// scale of 0 does not pause sound. A disabled source is silent and stops what it was playing.
/// </summary>
public sealed class AudioSource : Component
{
    internal const float MinPitch = 0.01f;
    internal const float MaxPitch = 3f;

    private float _volume = 1f;
    private float _pitch = 1f;
    [NonSerialized] private AudioSystem? _system;
    [NonSerialized] private int _voice = -1;
    [NonSerialized] private double _time;
    [NonSerialized] private float _pushedVolume;
    [NonSerialized] private float _pushedPitch;
    [NonSerialized] private bool _warnedUnknownGroup;

    /// <summary>The clip <see cref="Play"/> plays; null plays nothing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1, values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, clamped to [<see cref="MinPitch"/>, <see cref="MaxPitch"/>].</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    /// <summary>Read when a play starts.</summary>
    public bool Loop { get; set; }

    internal bool Mute { get; set; }

    /// <summary>Plays the clip each time the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group this source sounds through; null plays through Master.</summary>
    public string? OutputGroup { get; set; }

    /// <summary>True while the clip started by <see cref="Play"/> sounds (one-shots do not count).</summary>
    public bool IsPlaying => _voice >= 0 && _system != null && _system.Device.IsPlaying(_voice);

    /// <summary>Seconds into the clip (at the clip's own rate); 0 when not playing.</summary>
    public float Time => IsPlaying ? (float)_time : 0f;

    /// <summary>The device's handle of the play in progress; negative when none.</summary>
    internal int Voice => _voice;

    /// <summary>The volume that reaches the device: volume times the mixer factors of the output group and the groups above it.</summary>
    internal float EffectiveVolume
    {
        get
        {
            if (Mute)
                return 0f;
            var mixer = (_system ?? AudioSystem.For(GameObject.RequireApp())).Mixer;
            if (OutputGroup != null && mixer.FindGroup(OutputGroup) == null && !_warnedUnknownGroup)
            {
                _warnedUnknownGroup = true;
                Log.Warning("[Audio] " + GameObject.Name + " plays through the unknown mixer group \"" + OutputGroup + "\"; using Master");
            }
            return _volume * mixer.VolumeOf(OutputGroup);
        }
    }

    /// <summary>Plays the clip from its start, cutting the play in progress.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, "Play"))
            return;
        var system = _system!;
        if (_voice >= 0)
            system.Device.Stop(_voice);
        _pushedVolume = EffectiveVolume;
        _pushedPitch = _pitch;
        _voice = system.Device.Play(system.Preload(Clip!), _pushedVolume, _pushedPitch, Loop);
        _time = 0;
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (_system == null)
            return;
        if (_voice >= 0)
            _system.Device.Stop(_voice);
        _voice = -1;
        _time = 0;
        _system.StopOneShots(this);
    }

    /// <summary>Plays a clip over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (CanPlay(clip, "PlayOneShot"))
            _system!.PlayOneShot(this, clip, volumeScale);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _system = AudioSystem.For(GameObject.RequireApp());
        _system.Register(this);
        if (PlayOnAwake && Clip != null)
            Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    /// <summary>Follows the device and pushes volume and pitch changes; called once a frame by the audio system.</summary>
    internal void Advance(float realSeconds)
    {
        if (_voice < 0)
            return;
        var device = _system!.Device;
        if (!device.IsPlaying(_voice))
        {
            _voice = -1;
            _time = 0;
            return;
        }
        _time += realSeconds * (double)_pitch;
        var length = Clip?.Length ?? 0f;
        if (Loop && length > 0f)
            _time %= length;
        var volume = EffectiveVolume;
        if (volume != _pushedVolume)
        {
            _pushedVolume = volume;
            device.SetVolume(_voice, volume);
        }
        if (_pitch != _pushedPitch)
        {
            _pushedPitch = _pitch;
            device.SetPitch(_voice, _pitch);
        }
    }

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (!IsActiveAndEnabled || _system == null)
        {
            Log.Warning("[Audio] " + what + " on the disabled audio source " + GameObject.Name + " does nothing");
            return false;
        }
        if (clip == null)
        {
            Log.Warning("[Audio] " + what + " on the audio source " + GameObject.Name + " without a clip does nothing");
            return false;
        }
        return true;
    }
}
