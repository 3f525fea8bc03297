using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Audio;

/// <summary>
/// The engine's sound: the device (a real one, or simulated playback when none starts), the mixer,
/// clip loading, and once a frame in real time the device's clock and the sources' volume and pitch.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    private readonly Application _app;
    private readonly List<AudioSource> _sources = new();
    private readonly List<OneShot> _oneShots = new(32);
    private readonly Dictionary<AudioClip, int> _clipHandles = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private AudioSystem(Application app, IAudioDevice device)
    {
        _app = app;
        Device = device;
    }

    /// <summary>The device sounds play on: the platform's, or simulated playback when that did not start.</summary>
    public IAudioDevice Device { get; }
    /// <summary>The application's mixer; its groups scale every source's volume.</summary>
    public AudioMixer Mixer { get; } = new();
    internal bool IsSimulated => Device is SimulatedAudioDevice;

    /// <summary>Enabled sources.</summary>
    internal IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>
    /// Adds the audio system to the application with <paramref name="device"/>; without a device, or
    /// when it is not ready (no sound card), the device is let go and playback is simulated, which the
    /// log says once.
    /// </summary>
    public static AudioSystem Install(Application app, IAudioDevice? device)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.GetSystem<AudioSystem>() != null)
            throw new InvalidOperationException("The application already has an audio system");
        if (device is { IsReady: false })
        {
            device.Dispose();
            device = null;
        }
        device ??= new SimulatedAudioDevice();
        if (device is SimulatedAudioDevice)
            app.Logger.Write(LogLevel.Info, SimulatedAudioDevice.NoDeviceMessage);
        var system = new AudioSystem(app, device);
        app.AddSystem(system);
        return system;
    }

    /// <summary>The application's audio system, installed with simulated playback on first need.</summary>
    public static AudioSystem For(Application app) => app.GetSystem<AudioSystem>() ?? Install(app, null);

    /// <summary>Loads a clip on the device now instead of at its first play; answers its handle.</summary>
    internal int Preload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clipHandles.TryGetValue(clip, out var handle))
        {
            handle = Device.Load(clip);
            _clipHandles.Add(clip, handle);
        }
        return handle;
    }

    void IEngineSystem.LateAdvance(float deltaSeconds)
    {
        var real = _app.Clock.UnscaledDeltaTime;
        Device.Update(real);
        for (var i = 0; i < _sources.Count; i++)
            _sources[i].Advance(real);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (!Device.IsPlaying(shot.Voice))
            {
                _oneShots[i] = _oneShots[^1];
                _oneShots.RemoveAt(_oneShots.Count - 1);
                continue;
            }
            var volume = shot.Source.EffectiveVolume * shot.Scale;
            if (volume != shot.PushedVolume)
            {
                Device.SetVolume(shot.Voice, volume);
                shot.PushedVolume = volume;
                _oneShots[i] = shot;
            }
        }
    }

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void PlayOneShot(AudioSource source, AudioClip clip, float scale)
    {
        scale = Math.Max(0f, scale);
        var volume = source.EffectiveVolume * scale;
        var voice = Device.Play(Preload(clip), volume, source.Pitch, false);
        if (voice >= 0)
            _oneShots.Add(new OneShot(source, voice, scale, volume));
    }

    internal void StopOneShots(AudioSource source)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Source != source)
                continue;
            Device.Stop(_oneShots[i].Voice);
            _oneShots[i] = _oneShots[^1];
            _oneShots.RemoveAt(_oneShots.Count - 1);
        }
    }

    /// <summary>Stops every sound and releases the device; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _oneShots.Clear();
        Device.Dispose();
    }

    private struct OneShot
    {
        public OneShot(AudioSource source, int voice, float scale, float pushedVolume)
        {
            Source = source;
            Voice = voice;
            Scale = scale;
            PushedVolume = pushedVolume;
        }

        public AudioSource Source;
        public int Voice;
        public float Scale;
        internal float PushedVolume;
    }
}
