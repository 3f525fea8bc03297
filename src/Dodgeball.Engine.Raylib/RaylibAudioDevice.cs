/*
 * Plays clips through raylib on a fixed number of voices per clip and hands out integer handles
 * that go stale once their slot is freed or reused. Load appends a clip's sound and aliases to one
 * flat slot list, Play picks a slot from that clip's run and stamps it with a new handle, and the
 * other voice calls resolve the handle through TryFind, doing nothing for a stale one. Update has
 * to run regularly, since it restarts looping voices and frees finished ones. Without a ready
 * device Load and Play answer -1.
 */
using System.Runtime.InteropServices;
using Dodgeball.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dodgeball.Engine.Raylib;

/// <summary>
/// Sound through raylib. Each clip becomes a 16-bit sound plus a few aliases that share its samples,
/// so one clip can sound several times at once; a play takes a free alias or cuts the oldest. When
/// the device does not start (no sound card, as under Xvfb) it reports not ready and does nothing.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// A voice handle packs the slot index into the low 16 bits and a play counter into the 15
    /// above, leaving the sign bit clear so that -1 can mean no voice. Counter 3 on slot 5 gives 3
    /// * 65536 + 5 = 196613.
    /// </summary>
    private const int SlotBits = 16;
    private const int SlotMask = (1 << SlotBits) - 1;
    private const int GenerationMask = (1 << (31 - SlotBits)) - 1;

    private readonly int _voicesPerClip;
    private readonly List<Sound> _sounds = new();
    /// <summary>
    /// Index in _slots of each clip's first voice: with four voices per clip, clips 0, 1 and 2
    /// start at 0, 4 and 8.
    /// </summary>
    private readonly List<int> _firstSlotOfClip = new();
    private readonly List<Slot> _slots = new();
    private int _generation;
    /// <summary>
    /// Unlike _generation this does not wrap at 15 bits, so the lowest Order marks the voice
    /// started longest ago.
    /// </summary>
    private long _playOrder;
    private bool _disposed;

    public RaylibAudioDevice(int voicesPerClip = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voicesPerClip);
        _voicesPerClip = voicesPerClip;
        // Comes before the device opens, so that what raylib prints while probing already passes
        // through the engine's log and its filter.
        RaylibLog.Install();
        RL.InitAudioDevice();
        IsReady = RL.IsAudioDeviceReady();
    }

    public bool IsReady { get; private set; }

    /// <summary>Starts the device on a worker, so that the sound system's probing overlaps the window's opening.</summary>
    public static Task<RaylibAudioDevice> StartAsync(int voicesPerClip = 4)
    {
        // Hooked here, once, before two threads could race to hook raylib's log.
        RaylibLog.Install();
        // An exception from the constructor, such as for a voice count of zero, surfaces when the
        // task is awaited.
        return Task.Run(() => new RaylibAudioDevice(voicesPerClip));
    }

    public int Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsReady)
            return -1;
        var samples = clip.Samples;
        // An empty clip still gets one sample, set to zero below because Alloc leaves its memory
        // uninitialised.
        var count = Math.Max(1, samples.Length);
        var pcm = (short*)NativeMemory.Alloc((nuint)count, sizeof(short));
        try
        {
            pcm[0] = 0;
            // Clamping first keeps loud samples from overflowing a short: 1.5 becomes 32767 and -1
            // becomes -32767.
            for (var i = 0; i < samples.Length; i++)
                pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                SampleCount = (uint)count,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            // The sound copies the samples, so ours can go right away.
            var sound = RL.LoadSoundFromWave(wave);
            _sounds.Add(sound);
            // Read before the slots are added, so it points at the sound itself, with its aliases
            // right behind it.
            _firstSlotOfClip.Add(_slots.Count);
            _slots.Add(new Slot(sound, false));
            for (var i = 1; i < _voicesPerClip; i++)
                _slots.Add(new Slot(RL.LoadSoundAlias(sound), true));
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        return _sounds.Count - 1;
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        // The unsigned cast turns a negative clip, such as the -1 of a failed Load, into a huge
        // number that the same comparison rejects.
        if (!IsReady || (uint)clip >= (uint)_sounds.Count || pitch <= 0f)
            return -1;
        var first = _firstSlotOfClip[clip];
        var chosen = first;
        for (var i = first; i < first + _voicesPerClip; i++)
        {
            var s = _slots[i];
            // A one-shot that ended since the last Update is still marked active, so raylib is
            // asked too; a looping voice between two rounds is not free.
            if (!s.Active || (!s.Loop && !RL.IsSoundPlaying(s.Sound)))
            {
                chosen = i;
                break;
            }
            if (s.Order < _slots[chosen].Order)
                chosen = i;
        }
        var slot = _slots[chosen];
        RL.StopSound(slot.Sound);
        // Wraps from 32767 to 0. The new number makes a handle from the slot's previous play stop
        // matching.
        _generation = (_generation + 1) & GenerationMask;
        slot.Voice = (_generation << SlotBits) | chosen;
        slot.Loop = loop;
        slot.Active = true;
        slot.Order = ++_playOrder;
        RL.SetSoundVolume(slot.Sound, volume);
        RL.SetSoundPitch(slot.Sound, pitch);
        RL.PlaySound(slot.Sound);
        return slot.Voice;
    }

    public void Stop(int voice)
    {
        if (TryFind(voice, out var slot))
        {
            RL.StopSound(slot.Sound);
            slot.Active = false;
        }
    }

    /// <summary>
    /// A looping voice counts as playing even in the gap between its end and the Update that
    /// restarts it.
    /// </summary>
    public bool IsPlaying(int voice) => TryFind(voice, out var slot) && (slot.Loop || RL.IsSoundPlaying(slot.Sound));

    public void SetVolume(int voice, float volume)
    {
        if (TryFind(voice, out var slot))
            RL.SetSoundVolume(slot.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (pitch > 0f && TryFind(voice, out var slot))
            RL.SetSoundPitch(slot.Sound, pitch);
    }

    public void Update(float realSeconds)
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (!s.Active || RL.IsSoundPlaying(s.Sound))
                continue;
            // Raylib sounds do not loop by themselves: start a looping voice again as soon as it ends.
            if (s.Loop)
                RL.PlaySound(s.Sound);
            else
                s.Active = false;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!IsReady)
            return;
        // Aliases go before the sounds whose samples they share, and the device closes last.
        for (var i = 0; i < _slots.Count; i++)
        {
            RL.StopSound(_slots[i].Sound);
            if (_slots[i].IsAlias)
                RL.UnloadSoundAlias(_slots[i].Sound);
        }
        for (var i = 0; i < _sounds.Count; i++)
            RL.UnloadSound(_sounds[i]);
        _slots.Clear();
        _sounds.Clear();
        _firstSlotOfClip.Clear();
        RL.CloseAudioDevice();
        IsReady = false;
    }

    private bool TryFind(int voice, out Slot slot)
    {
        var index = voice & SlotMask;
        // Comparing the whole handle, not just the index, keeps a caller with an old handle from
        // stopping or changing a newer play in the same slot.
        if (voice >= 0 && index < _slots.Count && _slots[index].Active && _slots[index].Voice == voice)
        {
            slot = _slots[index];
            return true;
        }
        slot = null!;
        return false;
    }

    /// <summary>
    /// A class, so that Play, Stop and Update change the entry held in the list rather than a copy.
    /// </summary>
    private sealed class Slot
    {
        public Slot(Sound sound, bool isAlias)
        {
            Sound = sound;
            IsAlias = isAlias;
        }

        public Sound Sound { get; }
        public bool IsAlias { get; }
        public int Voice { get; set; } = -1;
        public bool Loop { get; set; }
        public bool Active { get; set; }
        public long Order { get; set; }
    }
}
