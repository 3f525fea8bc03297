/*
 * Plays sounds through the loaded app's SoundManager and checks the AudioSource that each
 * SoundSettings keeps in audio1. That field stays null until the setting first really plays; the
 * source is then made under the node passed in and reused by later plays of the same setting. A
 * test can therefore read audio1 and the node's child count to tell whether anything was played.
 * The volume tests follow one change through the curve to the mixer and to the save.
 */
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Presentation.Sound;

namespace Dodgeball.Game.Tests.Sound;

/// <summary>The sound manager with the shipped table and simulated playback: what plays, where, at which pitch, and the volume.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly CanvasApp _app = new(withCanvas: false);
    /// <summary>
    /// A new node without children for each test, so its child count is the number of sources made
    /// under it.
    /// </summary>
    private readonly Transform _node;

    public SoundManagerTests()
    {
        _app.StepUntilLoaded();
        _node = new GameObject("Speaker").Transform;
    }

    private SoundManager Sounds => _app.Core.SoundManager!;

    /// <summary>
    /// The limit is 0 itself: a volume as small as 0.01 still starts the sound.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void A_saved_volume_of_0_starts_no_new_sound(float volume, bool plays)
    {
        // Written straight to the save manager and not through OnChangeVolumeSFX, so the test
        // shows that playing looks at the saved value.
        _app.Core.SaveManager!.VolumeSFX = volume;
        var settings = new SoundSettings(SoundRef.Core_SoftClick);
        Sounds.PlayFromTransformLocalNeutral(settings, _node);
        Assert.Equal(plays, settings.audio1 is { IsPlaying: true });
    }

    /// <summary>
    /// Each row breaks exactly one condition and leaves the other two fulfilled: no sound chosen, a
    /// setting not in game, effects switched off.
    /// </summary>
    [Theory]
    [InlineData(SoundRef.None, true, true)]
    [InlineData(SoundRef.Core_Buy, false, true)]
    [InlineData(SoundRef.Core_Buy, true, false)]
    public void A_setting_of_no_sound_not_in_game_or_with_effects_off_plays_nothing(SoundRef type, bool inGame, bool effectsOn)
    {
        var options = Dodgeball.Frame.Data.Options.Instance!;
        options.isPlayEffect = effectsOn;
        var settings = new SoundSettings(type) { IsInGame = inGame };
        Sounds.PlayFromTransformLocalNeutral(settings, _node);
        Assert.Null(settings.audio1);
        Assert.Equal(0, _node.ChildCount);
    }

    [Fact]
    public void A_setting_first_played_under_an_inactive_node_plays_nothing_and_makes_no_source()
    {
        // The node is switched off before the first play, because that is when the source would be
        // made.
        _node.GameObject.SetActive(false);
        var settings = new SoundSettings(SoundRef.Core_Buy);
        Sounds.PlayFromTransformLocalNeutral(settings, _node);
        Assert.Null(settings.audio1);
        Assert.Equal(0, _node.ChildCount);
    }

    [Fact]
    public void Quick_plays_of_one_setting_restart_its_one_source_and_two_settings_play_side_by_side()
    {
        var first = new SoundSettings(SoundRef.Core_Achievement);
        var second = new SoundSettings(SoundRef.Core_BigSuccess);
        Sounds.PlayFromTransformLocalNeutral(first, _node);
        var source = first.audio1!;
        // Lets playback advance, so that a time of 0 after the second play proves a restart and
        // not a sound that never moved.
        _app.Step(6);
        var played = source.Time;
        Assert.True(played > 0f);
        Sounds.PlayFromTransformLocalNeutral(first, _node);
        Assert.Same(source, first.audio1);
        Assert.Equal(0f, source.Time);
        Sounds.PlayFromTransformLocalNeutral(second, _node);
        Assert.NotSame(source, second.audio1);
        // Three plays have made two sources, one for each setting.
        Assert.Equal(2, _node.ChildCount);
        Assert.True(source.IsPlaying && second.audio1!.IsPlaying);
        Assert.Same(second.audio1, Sounds.LastAudioPlayed);
        // The source stays where it was made, whatever node later plays pass.
        var other = new GameObject("Elsewhere").Transform;
        Sounds.PlayFromTransformLocalNeutral(first, other);
        Assert.Same(_node, source.Transform.Parent);
    }

    [Fact]
    public void The_pitch_is_left_alone_at_1_and_drawn_anew_for_each_play_within_a_range()
    {
        var steady = new SoundSettings(SoundRef.Core_SoftClick);
        Sounds.PlayFromTransformLocalNeutral(steady, _node);
        // A pitch set by hand survives the next play, so with the default range the manager does
        // not write the pitch at all, not even back to 1.
        steady.audio1!.Pitch = 1.3f;
        Sounds.PlayFromTransformLocalNeutral(steady, _node);
        Assert.Equal(1.3f, steady.audio1.Pitch);

        var varied = new SoundSettings(SoundRef.Core_SoftClick, pitchMin: 0.9f, pitchMax: 1.1f);
        var pitches = new HashSet<float>();
        for (var i = 0; i < 8; i++)
        {
            Sounds.PlayFromTransformLocalNeutral(varied, _node);
            Assert.InRange(varied.audio1!.Pitch, 0.9f, 1.1f);
            pitches.Add(varied.audio1.Pitch);
        }
        // A pitch drawn once and kept would give a single value. Asking for more than four
        // different ones out of eight leaves room for a few repeats.
        Assert.True(pitches.Count > 4);
    }

    [Fact]
    public void A_sound_with_three_variants_plays_each_of_them_and_sometimes_the_same_twice_in_a_row()
    {
        var row = _app.Core.CoreData!.GetSoundInfos(SoundRef.Core_CraftFeedback);
        Assert.Equal(3, row.allAudio.Count);
        var settings = new SoundSettings(SoundRef.Core_CraftFeedback);
        var clips = new List<AudioClip>();
        // The variant is random, so the count has to be large. If the three were equally likely,
        // 30 plays without a repeat would have a chance of (2/3)^29, less than one in 100,000.
        for (var i = 0; i < 30; i++)
        {
            Sounds.PlayFromTransformLocalNeutral(settings, _node);
            clips.Add(settings.audio1!.Clip!);
        }
        Assert.Equal(3, clips.Distinct().Count());
        Assert.Contains(Enumerable.Range(1, clips.Count - 1), i => clips[i] == clips[i - 1]);
    }

    [Fact]
    public void A_delayed_sound_starts_after_its_delay_in_game_time()
    {
        var settings = new SoundSettings(SoundRef.Core_Equip, delaySecs: 0.5f);
        Sounds.PlayFromTransformLocalNeutral(settings, _node);
        // At 0.4 s the delay of 0.5 s is still running and no source exists; the next 0.2 s bring
        // the total to 0.6 s, past the delay.
        _app.StepSeconds(0.4f);
        Assert.Null(settings.audio1);
        _app.StepSeconds(0.2f);
        Assert.NotNull(settings.audio1);
    }

    [Fact]
    public void A_new_volume_goes_to_the_mixer_in_decibels_and_to_the_save()
    {
        Sounds.OnChangeVolumeSFX(0.5f);
        // The expected decibels are read from the game's own curve, so reshaping the curve does
        // not break this test. The mixer group must then have the linear volume that matches the
        // same decibels.
        Assert.True(Sounds.mixerMaster!.GetFloat(SoundManager.VolumeSfxParameter, out var db));
        Assert.Equal(_app.Core.CurveManager!.curveVolumeSliderToDB.Evaluate(0.5f), db);
        Assert.Equal(0.5f, _app.Core.SaveManager!.VolumeSFX);
        Assert.Equal(AudioMixer.DecibelsToLinear(db), Sounds.mixerMaster.VolumeOf(AudioMixer.SfxGroup), 4);
    }

    [Fact]
    public void A_mixer_without_the_volume_parameter_is_reported_and_the_volume_is_still_saved()
    {
        // A bare mixer does not know the volume parameter, so setting it fails. The error is
        // logged and the save still receives 0.2.
        Sounds.mixerMaster = new AudioMixer();
        Sounds.OnChangeVolumeSFX(0.2f);
        Assert.Contains("[SoundManager] OnChangeVolumeSFX didn't work :(", _app.Log.Messages(Engine.Logging.LogLevel.Error));
        Assert.Equal(0.2f, _app.Core.SaveManager!.VolumeSFX);
    }

    public void Dispose() => _app.Dispose();
}
