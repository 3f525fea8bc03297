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

    /// <summary>Uploads a clip's samples and answers its handle, negative when it could not be loaded.</summary>
    int Load(AudioClip clip);

    /// <summary>Starts a clip by handle at a linear volume (0 silent, 1 as recorded) and pitch (1 as recorded, 2 an octave up); answers the voice, negative when nothing could play.</summary>
    int Play(int clip, float volume, float pitch, bool loop);

    /// <summary>Stops a voice; an ended or unknown voice is ignored.</summary>
    void Stop(int voice);

    /// <summary>Whether the voice is still sounding: false once it ended, was stopped or was taken over by a newer play.</summary>
    bool IsPlaying(int voice);

    /// <summary>Changes a playing voice's linear volume (0 silent, 1 as recorded).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Changes a playing voice's pitch (1 as recorded).</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Once a frame with the real (unscaled) seconds that passed.</summary>
    void Update(float realSeconds);
}
