/*
 * Stands in for a sound device that never became ready, so a test can prove that
 * AudioSystem.Install falls back to simulated playback. Loading, playing, updating and the other
 * voice calls throw, which turns any use of the device into a test failure; only Dispose works,
 * and it leaves a mark in Disposed.
 */
using Dodgeball.Engine.Audio;

namespace Dodgeball.Engine.Tests.Audio;

/// <summary>A device whose start failed, as raylib's does without a sound card.</summary>
internal sealed class FailingAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    /// <summary>
    /// Starts false and stays true after the first Dispose, so it tells whether the device was
    /// released, not how often.
    /// </summary>
    public bool Disposed { get; private set; }
    public int Load(AudioClip clip) => throw new InvalidOperationException("a device that is not ready is never used");
    public int Play(int clip, float volume, float pitch, bool loop) => throw new InvalidOperationException("not ready");
    public void Stop(int voice) => throw new InvalidOperationException("not ready");
    public bool IsPlaying(int voice) => throw new InvalidOperationException("not ready");
    public void SetVolume(int voice, float volume) => throw new InvalidOperationException("not ready");
    public void SetPitch(int voice, float pitch) => throw new InvalidOperationException("not ready");
    public void Update(float realSeconds) => throw new InvalidOperationException("not ready");
    public void Dispose() => Disposed = true;
}
