using Dodgeball.Engine.Audio;

namespace Dodgeball.Presentation.Sound;

/// <summary>
/// The game's standard sounds, synthesised once per process (the clips are immutable and shared):
/// one to three takes of each, close enough to vary a repeated sound without changing what it says.
/// </summary>
public static class StandardSounds
{
    private const float Peak = 0.85f;

    // A few workers are enough; more would crowd out the rest of the start.
    private static readonly ParallelOptions _buildOptions = new() { MaxDegreeOfParallelism = 4 };

    private static readonly Lazy<SoundVariant[][]> _all = new(BuildAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The takes of a standard sound (none for <see cref="SoundRef.None"/>).</summary>
    public static IReadOnlyList<SoundVariant> For(SoundRef type)
    {
        var all = _all.Value;
        var i = (int)type;
        return i >= 0 && i < all.Length ? all[i] : Array.Empty<SoundVariant>();
    }

    /// <summary>Synthesises every sound now (a worker at start-up), so the first player of one finds it made.</summary>
    public static void Prepare() => _ = _all.Value;

    // Each sound is made from its own fixed seeds, so they can be made side by side.
    private static SoundVariant[][] BuildAll()
    {
        var types = Enum.GetValues<SoundRef>();
        var all = new SoundVariant[types.Length][];
        Parallel.For(0, types.Length, _buildOptions, i => all[(int)types[i]] = Build(types[i]));
        return all;
    }

    private static SoundVariant[] Build(SoundRef type) => type switch
    {
        SoundRef.Core_Achievement => Takes(type, 0.7f, Achievement(523.25f), Achievement(587.33f)),
        SoundRef.Core_BigSuccess => Takes(type, 0.8f, Fanfare(392f), Fanfare(349.23f)),
        SoundRef.Core_Buy => Takes(type, 0.7f, CashRegister(1318.5f), CashRegister(1174.7f)),
        SoundRef.Core_CraftFeedback => Takes(type, 0.7f, HammerTap(1100f, 1), HammerTap(1250f, 2), HammerTap(980f, 3)),
        SoundRef.Core_CraftSuccess => Takes(type, 0.75f, AnvilDing(880f, 4), AnvilDing(988f, 5)),
        SoundRef.Core_Death => Takes(type, 0.85f, FallDown(500f, 0f, 6), FallDown(440f, 0.4f, 7)),
        SoundRef.Core_DeathEnemy => Takes(type, 0.75f, KnockOut(1000f, 8), KnockOut(850f, 9), KnockOut(950f, 10)),
        SoundRef.Core_Equip => Takes(type, 0.6f, Buckle(0.07f, 3200f, 11), Buckle(0.09f, 2800f, 12)),
        SoundRef.Core_Failure => Takes(type, 0.75f, SadTrombone(392f), SadTrombone(329.63f)),
        SoundRef.Core_GatherHealth => Takes(type, 0.65f, HealthUp(400f), HealthUp(450f)),
        SoundRef.Core_GatherRuby1 => Takes(type, 0.55f, Ting(1568f, 0.3f), Ting(1760f, 0.3f), Ting(1975.5f, 0.3f)),
        SoundRef.Core_GatherRuby10 => Takes(type, 0.6f, Cascade(1046.5f, 1174.7f, 1318.5f, 1568f, 1760f, 2093f), Cascade(1174.7f, 1318.5f, 1480f, 1760f, 1975.5f, 2349.3f)),
        SoundRef.Core_HumanHurt => Takes(type, 0.8f, Oof(240f, 13), Oof(200f, 14), Oof(285f, 15)),
        SoundRef.Core_MoonFeedback => Takes(type, 0.55f, NightPad(220f, 329.63f, 523.25f), NightPad(146.83f, 220f, 349.23f)),
        SoundRef.Core_MoonFeedbackB => Takes(type, 0.5f, FallingChime(1318.5f, 1046.5f, 880f), FallingChime(1174.7f, 987.77f, 783.99f)),
        SoundRef.Core_Sell => Takes(type, 0.6f, Coins(16, 3100f, 2700f, 2900f, 2300f, 2500f), Coins(17, 2900f, 3300f, 2600f, 2800f, 2200f)),
        SoundRef.Core_SoftClick => Takes(type, 0.5f, Click(1200f, 18), Click(1000f, 19), Click(1400f, 20)),
        SoundRef.Core_Spin => Takes(type, 0.6f, Whoosh(8f, 21), Whoosh(6f, 22)),
        SoundRef.Core_SunFeedback => Takes(type, 0.55f, SunShimmer(1046.5f), SunShimmer(1174.7f)),
        SoundRef.Core_WarningLowLife => Takes(type, 0.6f, DoubleBeep(880f), DoubleBeep(740f)),
        SoundRef.Core_WindFeedback => Takes(type, 0.6f, Gust(NoiseColor.Pink, 700f, 1.3f, 23), Gust(NoiseColor.Brown, 1000f, 0.9f, 24)),
        _ => Array.Empty<SoundVariant>(),
    };

    private static SoundVariant[] Takes(SoundRef type, float volume, params SoundSynth[] takes)
    {
        var result = new SoundVariant[takes.Length];
        for (var i = 0; i < takes.Length; i++)
            result[i] = new SoundVariant(takes[i].Normalize(Peak).Build(type + "_" + (i + 1)), volume);
        return result;
    }

    // A rising major arpeggio of soft chip notes, with a sparkle on the top note.
    private static SoundSynth Achievement(float root)
    {
        var s = Silence(0.65f);
        var steps = new[] { 1f, 1.26f, 1.498f, 2f };
        for (var i = 0; i < steps.Length; i++)
            s.Mix(At(i * 0.08f, Note(root * steps[i], 0.2f, Waveform.Triangle, 0.004f, 0.06f, 0.5f, 0.1f)), 0.6f);
        s.Mix(At(0.24f, Note(root * 4f, 0.35f, Waveform.Sine, 0.002f, 0.05f, 0.3f, 0.25f).Tremolo(14f, 0.5f)), 0.25f);
        return s;
    }

    // Brass-like pickup notes, then a held major chord with vibrato.
    private static SoundSynth Fanfare(float root)
    {
        var s = Silence(1.25f);
        s.Mix(At(0f, Brass(root, 0.12f)), 0.5f);
        s.Mix(At(0.12f, Brass(root * 1.335f, 0.12f)), 0.5f);
        s.Mix(At(0.24f, Brass(root * 1.682f, 0.12f)), 0.5f);
        var chord = new[] { 2f, 2.52f, 2.997f, 4f };
        foreach (var f in chord)
            s.Mix(At(0.36f, Brass(root * f, 0.85f).Vibrato(5.5f, 0.25f)), 0.3f);
        return s;
    }

    private static SoundSynth Brass(float frequency, float seconds) =>
        SoundSynth.Tone(frequency, seconds, Waveform.Saw).LowPass(2600f).Envelope(0.02f, 0.08f, 0.75f, MathF.Min(0.25f, seconds * 0.5f));

    // The drawer's click, then two bell tones.
    private static SoundSynth CashRegister(float bell)
    {
        var s = Silence(0.55f);
        s.Mix(Noise(0.025f, NoiseColor.White, 31).LowPass(4500f).Envelope(0.001f, 0.01f, 0.3f, 0.01f), 0.6f);
        s.Mix(At(0.03f, Bell(bell, 0.15f)), 0.45f);
        s.Mix(At(0.1f, Bell(bell * 1.5f, 0.42f)), 0.55f);
        return s;
    }

    private static SoundSynth Bell(float frequency, float seconds)
    {
        var s = Note(frequency, seconds, Waveform.Sine, 0.001f, 0.05f, 0.35f, seconds * 0.7f);
        s.Mix(Note(frequency * 2.76f, seconds * 0.6f, Waveform.Sine, 0.001f, 0.03f, 0.2f, seconds * 0.4f), 0.25f);
        return s;
    }

    // A dull knock with a short metallic ping.
    private static SoundSynth HammerTap(float ping, int seed)
    {
        var s = Noise(0.09f, NoiseColor.Brown, seed).LowPass(800f).Envelope(0.001f, 0.03f, 0.2f, 0.05f);
        s.Mix(Note(ping, 0.16f, Waveform.Triangle, 0.001f, 0.06f, 0.15f, 0.08f), 0.35f);
        s.Mix(Note(ping * 2.7f, 0.1f, Waveform.Sine, 0.001f, 0.03f, 0.1f, 0.05f), 0.15f);
        return s;
    }

    // An anvil's ring, then a rising sparkle.
    private static SoundSynth AnvilDing(float ring, int seed)
    {
        var s = Silence(0.8f);
        s.Mix(Noise(0.03f, NoiseColor.White, seed).LowPass(3000f).Envelope(0.001f, 0.01f, 0.2f, 0.015f), 0.4f);
        s.Mix(Note(ring, 0.7f, Waveform.Sine, 0.001f, 0.1f, 0.3f, 0.55f), 0.5f);
        s.Mix(Note(ring * 2.7f, 0.45f, Waveform.Sine, 0.001f, 0.06f, 0.2f, 0.35f), 0.2f);
        s.Mix(Note(ring * 5f, 0.25f, Waveform.Sine, 0.001f, 0.03f, 0.1f, 0.2f), 0.08f);
        var sparkle = new[] { 1.5f, 1.89f, 2.245f };
        for (var i = 0; i < sparkle.Length; i++)
            s.Mix(At(0.18f + i * 0.06f, Note(ring * sparkle[i] * 2f, 0.16f, Waveform.Triangle, 0.002f, 0.04f, 0.3f, 0.1f)), 0.2f);
        return s;
    }

    // A long falling groan and the thud of the body hitting the floor.
    private static SoundSynth FallDown(float from, float wobble, int seed)
    {
        var fall = SoundSynth.Sweep(from, 70f, 0.7f, Waveform.Saw, true).LowPass(1100f).Envelope(0.01f, 0.1f, 0.7f, 0.3f);
        if (wobble > 0f)
            fall.Vibrato(7f, wobble);
        var s = Silence(0.95f).Mix(fall, 0.6f);
        s.Mix(At(0.6f, Noise(0.25f, NoiseColor.Brown, seed).LowPass(260f).Envelope(0.002f, 0.05f, 0.4f, 0.15f)), 1f);
        return s;
    }

    // A pop and a cartoon slide whistle going down.
    private static SoundSynth KnockOut(float from, int seed)
    {
        var s = Noise(0.03f, NoiseColor.White, seed).LowPass(3000f).Envelope(0.001f, 0.01f, 0.3f, 0.015f);
        s.Mix(At(0.015f, SoundSynth.Sweep(from, from * 0.2f, 0.45f, Waveform.Sine, true).Vibrato(12f, 0.5f).Envelope(0.005f, 0.05f, 0.8f, 0.12f)), 0.55f);
        return s;
    }

    // Two clicks of a buckle closing.
    private static SoundSynth Buckle(float gap, float metal, int seed)
    {
        var s = Silence(gap + 0.14f);
        for (var i = 0; i < 2; i++)
        {
            var click = Noise(0.018f, NoiseColor.White, seed + i).LowPass(6000f).Envelope(0.0005f, 0.006f, 0.2f, 0.008f);
            click.Mix(Note(metal * (i == 0 ? 1f : 1.12f), 0.1f, Waveform.Sine, 0.0005f, 0.02f, 0.15f, 0.06f), 0.35f);
            s.Mix(At(i * gap, click), i == 0 ? 0.8f : 1f);
        }
        return s;
    }

    // Four falling trombone notes, the last one long and wobbling.
    private static SoundSynth SadTrombone(float first)
    {
        var s = Silence(1.55f);
        var step = MathF.Pow(2f, -1f / 12f);
        var f = first;
        for (var i = 0; i < 3; i++)
        {
            s.Mix(At(i * 0.27f, Trombone(f, 0.26f)), 0.6f);
            f *= step;
        }
        s.Mix(At(0.81f, Trombone(f, 0.7f).Vibrato(6f, 0.45f)), 0.6f);
        return s;
    }

    private static SoundSynth Trombone(float frequency, float seconds) =>
        SoundSynth.Tone(frequency, seconds, Waveform.Saw).LowPass(1300f).Envelope(0.03f, 0.05f, 0.8f, MathF.Min(0.2f, seconds * 0.5f));

    // A warm rising sweep that shimmers, with a fifth above.
    private static SoundSynth HealthUp(float from)
    {
        var s = SoundSynth.Sweep(from, from * 2.25f, 0.4f, Waveform.Sine, true).Tremolo(18f, 0.35f).Envelope(0.02f, 0.1f, 0.7f, 0.15f);
        s.Mix(SoundSynth.Sweep(from * 1.5f, from * 3.37f, 0.4f, Waveform.Triangle, true).Envelope(0.04f, 0.1f, 0.5f, 0.15f), 0.25f);
        return s;
    }

    // A small crystal's ting: a pure tone with two soft overtones.
    private static SoundSynth Ting(float frequency, float seconds)
    {
        var s = Note(frequency, seconds, Waveform.Sine, 0.001f, 0.05f, 0.3f, seconds * 0.7f);
        s.Mix(Note(frequency * 2f, seconds * 0.7f, Waveform.Sine, 0.001f, 0.03f, 0.2f, seconds * 0.5f), 0.3f);
        s.Mix(Note(frequency * 3f, seconds * 0.4f, Waveform.Sine, 0.001f, 0.02f, 0.1f, seconds * 0.3f), 0.1f);
        return s;
    }

    // A run of tings going up: a handful of gems at once.
    private static SoundSynth Cascade(params float[] notes)
    {
        var s = Silence(0.05f * notes.Length + 0.3f);
        for (var i = 0; i < notes.Length; i++)
            s.Mix(At(i * 0.05f, Ting(notes[i], 0.25f)), 0.45f);
        return s;
    }

    // A short grunt falling in pitch, with breath.
    private static SoundSynth Oof(float voice, int seed)
    {
        var s = SoundSynth.Sweep(voice, voice * 0.62f, 0.22f, Waveform.Saw, true).LowPass(900f).Envelope(0.012f, 0.05f, 0.6f, 0.12f);
        s.Mix(Noise(0.16f, NoiseColor.Pink, seed).LowPass(1500f).Envelope(0.01f, 0.04f, 0.5f, 0.1f), 0.25f);
        return s;
    }

    // A soft, slow chord for the night: slow attack, gentle wobble.
    private static SoundSynth NightPad(float a, float b, float c)
    {
        var s = Silence(1.1f);
        foreach (var f in new[] { a, b, c })
            s.Mix(Note(f, 1.1f, Waveform.Sine, 0.18f, 0.2f, 0.7f, 0.5f).Vibrato(4f, 0.12f), 0.35f);
        return s.Tremolo(3f, 0.2f);
    }

    // Three soft chimes going down.
    private static SoundSynth FallingChime(float a, float b, float c)
    {
        var s = Silence(0.85f);
        var notes = new[] { a, b, c };
        for (var i = 0; i < notes.Length; i++)
            s.Mix(At(i * 0.12f, Bell(notes[i], 0.5f)), 0.35f);
        return s;
    }

    // Coins dropped one after another onto a counter.
    private static SoundSynth Coins(int seed, params float[] rings)
    {
        var s = Silence(0.045f * rings.Length + 0.2f);
        for (var i = 0; i < rings.Length; i++)
        {
            var coin = Noise(0.012f, NoiseColor.White, seed + i).LowPass(7000f).Envelope(0.0005f, 0.004f, 0.2f, 0.006f);
            coin.Mix(Ting(rings[i], 0.14f), 0.6f);
            s.Mix(At(i * 0.045f, coin), 0.5f - i * 0.05f);
        }
        return s;
    }

    // A tiny soft pop for buttons.
    private static SoundSynth Click(float frequency, int seed)
    {
        var s = SoundSynth.Sweep(frequency, frequency * 0.66f, 0.04f, Waveform.Sine).Envelope(0.001f, 0.01f, 0.35f, 0.02f);
        s.Mix(Noise(0.008f, NoiseColor.White, seed).LowPass(5000f).Envelope(0.0005f, 0.002f, 0.3f, 0.004f), 0.2f);
        return s;
    }

    // Air swept round and round: noise pulsing at the turning rate, over a rising tone.
    private static SoundSynth Whoosh(float turnsPerSecond, int seed)
    {
        var s = Noise(0.55f, NoiseColor.Pink, seed).LowPass(2500f).Tremolo(turnsPerSecond, 0.8f).Envelope(0.05f, 0.1f, 0.8f, 0.2f);
        s.Mix(SoundSynth.Sweep(300f, 900f, 0.55f, Waveform.Sine, true).Envelope(0.05f, 0.1f, 0.6f, 0.2f), 0.15f);
        return s;
    }

    // A bright major chord that glitters, over a rising glow.
    private static SoundSynth SunShimmer(float root)
    {
        var s = Silence(0.7f);
        foreach (var f in new[] { 1f, 1.26f, 1.498f })
            s.Mix(Note(root * f, 0.65f, Waveform.Sine, 0.03f, 0.1f, 0.6f, 0.35f).Tremolo(12f, 0.3f), 0.3f);
        s.Mix(SoundSynth.Sweep(root * 0.75f, root * 1.5f, 0.6f, Waveform.Triangle, true).Envelope(0.05f, 0.1f, 0.5f, 0.3f), 0.2f);
        return s;
    }

    // Two quick warning beeps.
    private static SoundSynth DoubleBeep(float frequency)
    {
        var s = Silence(0.3f);
        for (var i = 0; i < 2; i++)
            s.Mix(At(i * 0.16f, SoundSynth.Tone(frequency, 0.1f, Waveform.Square).LowPass(3000f).Envelope(0.003f, 0.02f, 0.8f, 0.02f)), 0.5f);
        return s;
    }

    // A gust of wind swelling and fading.
    private static SoundSynth Gust(NoiseColor color, float cutoff, float swell, int seed) =>
        Noise(1.3f, color, seed).LowPass(cutoff).Tremolo(swell, 0.5f).Envelope(0.4f, 0.2f, 0.8f, 0.55f);

    private static SoundSynth Note(float frequency, float seconds, Waveform waveform, float attack, float decay, float sustain, float release) =>
        SoundSynth.Tone(frequency, seconds, waveform).Envelope(attack, decay, sustain, release);

    private static SoundSynth Noise(float seconds, NoiseColor color, int seed) => SoundSynth.Noise(seconds, color, seed);

    private static SoundSynth Silence(float seconds) => SoundSynth.Silence(seconds);

    private static SoundSynth At(float seconds, SoundSynth sound) => SoundSynth.Silence(seconds).Concat(sound);
}
