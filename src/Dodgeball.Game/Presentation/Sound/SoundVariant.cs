using Dodgeball.Engine.Audio;

namespace Dodgeball.Presentation.Sound;

/// <summary>One take of a standard sound: its clip and the volume it is authored at.</summary>
public readonly record struct SoundVariant(AudioClip Clip, float Volume);
