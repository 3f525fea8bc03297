/*
 * Simulates playback by bookkeeping alone: clip lengths and elapsed time are kept, samples are
 * not. Load records a length, Play fills a voice slot, and Update moves the voices on by real
 * seconds until they end and free their slots. Calls that name a voice go through TryFind, so a
 * handle whose voice has ended finds nothing, even once its slot is reused.
 */
namespace Dodgeball.Engine.Audio;

/// <summary>
/// Plays nothing but keeps time: a voice stays playing for its clip's length divided by its pitch
/// (forever when looping). Used headless and wherever no sound card answers.
/// </summary>
internal sealed class SimulatedAudioDevice : IAudioDevice
{
    internal const string NoDeviceMessage = "[Audio] No audio device: playback is simulated";

    /// <summary>
    /// A voice handle holds its slot in the low 16 bits and a 15-bit generation above, so it never
    /// turns negative, which would mean failure. Generation 2 in slot 1 gives 131073.
    /// </summary>
    private const int SlotBits = 16;
    private const int SlotMask = (1 << SlotBits) - 1;
    private const int GenerationMask = (1 << (31 - SlotBits)) - 1;

    private readonly List<double> _clipLengths = new();
    private Voice[] _voices = new Voice[16];
    private int _generation;

    public bool IsReady => true;

    /// <summary>Voices playing now (one-shots included).</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _voices.Length; i++)
                if (_voices[i].Active)
                    n++;
            return n;
        }
    }

    public int Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The handle is the index in this list, so entries must keep their order; loading a clip
        // twice yields two handles.
        _clipLengths.Add(clip.Length);
        return _clipLengths.Count - 1;
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        // The unsigned cast also rejects negative handles, since they become huge values.
        if ((uint)clip >= (uint)_clipLengths.Count || pitch <= 0f)
            return -1;
        var slot = FreeSlot();
        _generation = (_generation + 1) & GenerationMask;
        var id = (_generation << SlotBits) | slot;
        _voices[slot] = new Voice
        {
            Id = id,
            Length = _clipLengths[clip],
            Volume = volume,
            Pitch = pitch,
            Loop = loop,
            Active = true,
        };
        return id;
    }

    public void Stop(int voice)
    {
        if (TryFind(voice, out var slot))
            _voices[slot].Active = false;
    }

    public bool IsPlaying(int voice) => TryFind(voice, out _);

    public void SetVolume(int voice, float volume)
    {
        if (TryFind(voice, out var slot))
            _voices[slot].Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (TryFind(voice, out var slot) && pitch > 0f)
            _voices[slot].Pitch = pitch;
    }

    /// <summary>The volume the voice would sound at (what the audio system pushed last); 0 when not playing.</summary>
    public float VolumeOf(int voice) => TryFind(voice, out var slot) ? _voices[slot].Volume : 0f;

    internal float PitchOf(int voice) => TryFind(voice, out var slot) ? _voices[slot].Pitch : 0f;

    public void Update(float realSeconds)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            // Voice is a struct, so without the reference the changes would go to a copy.
            ref var v = ref _voices[i];
            if (!v.Active)
                continue;
            // Elapsed counts clip time, not real time: at pitch 2 a one-second clip ends after
            // half a second.
            v.Elapsed += realSeconds * v.Pitch;
            // A small tolerance so that a whole number of frames adding up to the length ends it on time.
            if (v.Elapsed < v.Length - 1e-9)
                continue;
            // The remainder carries the overshoot into the next round. A looping clip of length 0
            // ends instead, as a remainder by zero would give NaN.
            if (v.Loop && v.Length > 0)
                v.Elapsed %= v.Length;
            else
                v.Active = false;
        }
    }

    public void Dispose()
    {
        Array.Clear(_voices);
        _clipLengths.Clear();
    }

    private int FreeSlot()
    {
        for (var i = 0; i < _voices.Length; i++)
            if (!_voices[i].Active)
                return i;
        var slot = _voices.Length;
        // A slot above the mask would spill into the generation bits of the handle.
        if (slot > SlotMask)
            throw new InvalidOperationException("Too many voices playing at once");
        Array.Resize(ref _voices, slot * 2);
        return slot;
    }

    private bool TryFind(int voice, out int slot)
    {
        slot = voice & SlotMask;
        return voice >= 0 && slot < _voices.Length && _voices[slot].Active && _voices[slot].Id == voice;
    }

    private struct Voice
    {
        public int Id;
        public double Length;
        public double Elapsed;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Active;
    }
}
