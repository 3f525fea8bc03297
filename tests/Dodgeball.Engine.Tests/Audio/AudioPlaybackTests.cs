/*
 * Exercises audio sources through a TestHost whose Step advances the app one frame at a time, at
 * sixty frames a second, so clip lengths turn into exact frame counts. A test creates its host
 * first, then builds a source with NewSource and a clip with Clip, plays it, steps, and reads back
 * IsPlaying, Time or the device's count of sounding voices. Unless a test installs its own device
 * while the host is being built, playback runs on a SimulatedAudioDevice, so those timings need no
 * sound card. The exception is the last test, which opens the raylib device and accepts either
 * outcome.
 */
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Tests.Particles;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Audio;

public sealed class AudioPlaybackTests
{
    private static AudioClip Clip(float seconds) => SoundSynth.Tone(440f, seconds).Build("Tone");

    /// <summary>
    /// The object's name matters: the test that plays a switched-off source looks for "Speaker" in
    /// the logged warning.
    /// </summary>
    private static AudioSource NewSource(AudioClip clip, float pitch = 1f, bool loop = false)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Pitch = pitch;
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// The device goes in through the install callback because a later Install on the same app
    /// throws, as the last assertion checks. Two plays and thirty frames give the message several
    /// chances to repeat, yet it must be logged once. The refused device must also be disposed by
    /// the system, since the test never does so itself.
    /// </summary>
    [Fact]
    public void Without_a_ready_device_playback_is_simulated_and_the_log_says_so_once()
    {
        var failing = new FailingAudioDevice();
        AudioSystem? system = null;
        using var host = new TestHost(seed: 1234, install: app => system = AudioSystem.Install(app, failing));

        NewSource(Clip(0.2f)).Play();
        NewSource(Clip(0.3f)).Play();
        host.Step(30);

        Assert.True(system!.IsSimulated);
        Assert.True(failing.Disposed);
        Assert.Single(host.Log.Entries, e => e.Message == "[Audio] No audio device: playback is simulated");
        Assert.Throws<InvalidOperationException>(() => AudioSystem.Install(host.App, new SimulatedAudioDevice()));
    }

    /// <summary>
    /// At sixty frames a second, 0.5 s at pitch 2 lasts 0.25 s, or 15 frames, and 1 s at pitch 0.5
    /// lasts 120. Checking one frame before the end and then the end itself pins the stop to the
    /// exact frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 2f, 15)]
    [InlineData(1f, 0.5f, 120)]
    public void A_source_plays_for_its_clip_length_divided_by_its_pitch(float seconds, float pitch, int frames)
    {
        using var host = new TestHost(seed: 1234);
        var source = NewSource(Clip(seconds), pitch);

        source.Play();
        Assert.True(source.IsPlaying);
        host.Step(frames - 1);
        Assert.True(source.IsPlaying);
        // Time is a position in the clip, not elapsed real time: at pitch 2, after 14 of 15
        // frames, it reads 0.467 s although only 0.233 s have passed.
        Assert.Equal(seconds * (frames - 1) / frames, source.Time, 3);

        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Play_starts_again_from_the_beginning_and_lasts_the_whole_clip_again()
    {
        using var host = new TestHost(seed: 1234);
        var device = (SimulatedAudioDevice)AudioSystem.For(host.App).Device;
        var source = NewSource(Clip(0.5f));
        source.Play();
        host.Step(20);
        Assert.Equal(20f / 60f, source.Time, 3);

        source.Play();
        Assert.Equal(0f, source.Time);
        // The cut play is gone, not left sounding under the new one.
        Assert.Equal(1, device.PlayingCount);
        // These 29 frames end 49 frames after the first play, well past its 30, so the source can
        // only still be playing if the second play got its full length.
        host.Step(29);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        using var host = new TestHost(seed: 1234);
        var source = NewSource(Clip(0.25f), loop: true);

        source.Play();
        host.Step(130);

        Assert.True(source.IsPlaying);
        // 130 frames are 2.167 s: eight whole loops of 0.25 s and 0.167 s into the ninth.
        Assert.Equal(130f / 60f % 0.25f, source.Time, 3);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Audio must advance on real frame time: with the clock's scale at zero, 15 frames still move
    /// a 0.5 s clip to 0.25 s, and 15 more end it.
    /// </summary>
    [Fact]
    public void A_time_scale_of_zero_does_not_pause_sound()
    {
        using var host = new TestHost(seed: 1234);
        var source = NewSource(Clip(0.5f));
        host.App.Clock.TimeScale = 0f;

        source.Play();
        host.Step(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
        host.Step(15);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Switching_a_source_off_stops_it_and_play_on_awake_starts_it_on_activation()
    {
        using var host = new TestHost(seed: 1234);
        var source = NewSource(Clip(1f));
        source.Play();
        host.Step(5);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("disabled audio source Speaker"));

        // Set while the object is inactive, so that the activation on the next line is what
        // triggers the play. Time must then be 0, not the five frames reached before the
        // switch-off.
        source.PlayOnAwake = true;
        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void One_shots_sound_over_the_source_without_making_it_playing_and_stop_with_it()
    {
        using var host = new TestHost(seed: 1234);
        var system = AudioSystem.For(host.App);
        var device = Assert.IsType<SimulatedAudioDevice>(system.Device);
        var source = NewSource(Clip(1f));
        var blip = Clip(0.1f);

        source.PlayOneShot(blip);
        source.PlayOneShot(blip, 0.5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, device.PlayingCount);
        // A 0.1 s blip lasts six frames, so both still sound after three and are gone after seven.
        host.Step(3);
        Assert.Equal(2, device.PlayingCount);
        host.Step(4);
        Assert.Equal(0, device.PlayingCount);

        source.Play();
        source.PlayOneShot(blip);
        source.Stop();
        Assert.Equal(0, device.PlayingCount);
    }

    /// <summary>
    /// Frame calls the audio system's LateAdvance directly instead of stepping the host, so
    /// allocations by the rest of the engine don't count. The first 120 frames let buffers grow to
    /// their working size; the 300 after them must allocate nothing on this thread.
    /// </summary>
    [Fact]
    public void Playing_sources_allocate_nothing_per_frame_once_warm()
    {
        using var host = new TestHost(seed: 1234);
        var audio = AudioSystem.For(host.App);
        var system = (IEngineSystem)audio;
        var sources = new[] { NewSource(Clip(0.3f)), NewSource(Clip(0.25f), 1.5f, loop: true) };
        sources[1].OutputGroup = AudioMixer.SfxGroup;
        var blip = Clip(0.05f);

        void Frame(int i)
        {
            // The 0.3 s clip lasts 18 frames, so a restart every 20 makes it run out and begin
            // again within the measured stretch.
            if (i % 20 == 0)
                sources[0].Play();
            if (i % 4 == 0)
                sources[1].PlayOneShot(blip);
            sources[0].Volume = 0.5f + 0.5f * MathF.Sin(i * 0.1f);
            system.LateAdvance(TestHost.DefaultFrameTime);
        }

        // One real frame sets the clock's frame time that the direct calls below then reuse.
        host.Step();
        sources[1].Play();
        for (var i = 0; i < 120; i++)
            Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 120; i < 420; i++)
            Frame(i);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sources[1].IsPlaying);
        // Finished one-shots were let go rather than piling up.
        Assert.InRange(((SimulatedAudioDevice)audio.Device).PlayingCount, 1, 3);
    }

    [Fact]
    public void The_raylib_device_either_plays_or_fails_softly_into_simulated_playback()
    {
        AudioSystem? system = null;
        var device = new RaylibAudioDevice();
        // Read before Install, which disposes a device that is not ready. The remaining assertions
        // then follow whichever result this machine gave.
        var ready = device.IsReady;
        using var host = new TestHost(seed: 1234, install: app => system = AudioSystem.Install(app, device));
        var source = NewSource(Clip(0.2f));
        // Keeps the test inaudible where a real sound card is present.
        source.Volume = 0f;

        source.Play();
        host.Step();

        Assert.True(source.IsPlaying);
        Assert.Equal(!ready, system!.IsSimulated);
        Assert.Equal(ready ? 0 : 1, host.Log.Entries.Count(e => e.Message == "[Audio] No audio device: playback is simulated"));
    }
}
