/*
 * Covers the path from mixer settings to what the audio device is told to play. Exposed parameters
 * set group levels in decibels, these become linear factors, and a source's own volume is
 * multiplied by its group's factor and Master's. Tests that play sound run on a TestHost with a
 * simulated device and need a host step after a change before reading the device's volume or pitch
 * for the source's voice.
 */
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Tests.Particles;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// The factor is 10^(dB / 20), so -20 gives 0.1. That formula would still give 0.0001 at -80,
    /// but the cutoff includes -80 itself and yields exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-144f, 0f)]
    public void Decibels_become_a_linear_factor_and_minus_eighty_is_silence(float decibels, float linear)
    {
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(decibels), 4);
        if (linear > 0f)
            Assert.Equal(decibels, AudioMixer.LinearToDecibels(linear), 2);
        else
            Assert.Equal(AudioMixer.SilentDecibels, AudioMixer.LinearToDecibels(linear));
    }

    [Fact]
    public void Only_exposed_parameters_can_be_set_or_read()
    {
        var mixer = new AudioMixer();
        mixer.ExposeParameter("volumeSFX", AudioMixer.SfxGroup);

        // A refused set returns false instead of throwing, and the group must keep its level of 0
        // dB.
        Assert.False(mixer.SetFloat("volumeMusic", -10f));
        Assert.False(mixer.GetFloat("volumeMusic", out _));
        Assert.Equal(0f, mixer.FindGroup(AudioMixer.MusicGroup)!.Decibels);

        Assert.True(mixer.SetFloat("volumeSFX", -12f));
        Assert.True(mixer.GetFloat("volumeSFX", out var db));
        Assert.Equal(-12f, db);
        Assert.Equal(-12f, mixer.FindGroup(AudioMixer.SfxGroup)!.Decibels);
        // Not a number is refused even for an exposed parameter, whereas exposing one for an
        // unknown group throws.
        Assert.False(mixer.SetFloat("volumeSFX", float.NaN));
        Assert.Throws<ArgumentException>(() => mixer.ExposeParameter("volumeVoice", "Voice"));
    }

    /// <summary>
    /// With both levels at -6.0206 an SFX source gets 0.8 * 0.5 * 0.5 = 0.2. A Music source ignores
    /// the SFX level and gets 0.4, and a null group goes straight through Master.
    /// </summary>
    [Theory]
    [InlineData("SFX", -6.0206f, 0f, 0.4f)]
    [InlineData("SFX", -6.0206f, -6.0206f, 0.2f)]
    [InlineData("Music", -6.0206f, -6.0206f, 0.4f)]
    [InlineData(null, -6.0206f, 0f, 0.8f)]
    [InlineData("SFX", -80f, 0f, 0f)]
    [InlineData("Master", 0f, -80f, 0f)]
    public void A_source_sounds_at_its_volume_times_its_group_and_master(string? group, float sfxDb, float masterDb, float expected)
    {
        using var host = new TestHost(seed: 1234);
        var system = AudioSystem.For(host.App);
        var device = (SimulatedAudioDevice)system.Device;
        system.Mixer.ExposeParameter("volumeSFX", AudioMixer.SfxGroup);
        system.Mixer.ExposeParameter("volumeMaster", AudioMixer.MasterGroup);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = SoundSynth.Tone(300f, 1f).Build("Tone");
        source.Volume = 0.8f;
        source.OutputGroup = group;
        source.Play();

        // Levels change after Play, so the step must carry them to the voice that is already
        // sounding.
        Assert.True(system.Mixer.SetFloat("volumeSFX", sfxDb));
        Assert.True(system.Mixer.SetFloat("volumeMaster", masterDb));
        host.Step();

        Assert.Equal(expected, source.EffectiveVolume, 4);
        Assert.Equal(expected, device.VolumeOf(source.Voice), 4);
    }

    [Fact]
    public void Volume_and_pitch_changes_reach_a_sound_already_playing()
    {
        using var host = new TestHost(seed: 1234);
        var device = (SimulatedAudioDevice)AudioSystem.For(host.App).Device;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = SoundSynth.Tone(300f, 1f).Build("Tone");
        source.Play();
        host.Step(10);

        source.Volume = 0.25f;
        source.Pitch = 2f;
        host.Step();

        Assert.Equal(0.25f, device.VolumeOf(source.Voice));
        Assert.Equal(2f, device.PitchOf(source.Voice));
        // 11 frames done, 10 at pitch 1 and 1 at pitch 2: 48 frames of clip left at twice the rate.
        host.Step(23);
        // Those 48 clip frames need 24 steps at pitch 2, so after 23 the sound is still playing;
        // two more steps take it past the end with one to spare.
        Assert.True(source.IsPlaying);
        host.Step(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void An_unknown_output_group_plays_through_master_with_one_warning()
    {
        using var host = new TestHost(seed: 1234);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = SoundSynth.Tone(300f, 1f).Build("Tone");
        source.OutputGroup = "Voices";
        source.Volume = 0.5f;

        source.Play();
        host.Step(5);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.EffectiveVolume);
        // Five frames have run, so finding a single entry shows that the warning is not repeated
        // per frame.
        var warning = Assert.Single(host.Log.Messages(LogLevel.Warning));
        Assert.Equal("[Audio] Speaker plays through the unknown mixer group \"Voices\"; using Master", warning);
    }
}
