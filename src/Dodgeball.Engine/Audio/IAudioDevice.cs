namespace Dodgeball.Engine.Audio;

/// <summary>
/// What plays sound: clips are loaded once and answered by a handle; each play answers a voice handle
/// (negative when nothing could play) that later calls name. A voice that ended or was taken over by a
/// newer play answers false to <see cref="IsPlaying"/> and ignores the other calls.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when the device could not start; the audio system then falls back to simulated playback.</summary>
    bool IsReady { get; }

    int Load(AudioClip clip);

    int Play(int clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Once a frame with the real (unscaled) seconds that passed.</summary>
    void Update(float realSeconds);
}
