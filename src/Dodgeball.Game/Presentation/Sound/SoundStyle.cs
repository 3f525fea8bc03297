namespace Dodgeball.Presentation.Sound;

/// <summary>A kind of sound.</summary>
public enum SoundStyle
{
    Music = 0,
    SFX = 1,
}
