namespace Dodgeball.Tuning.FloatAnimator;

/// <summary>Which property of its object a float parameter animator drives.</summary>
public enum ValueToModify
{
    None = 0,
    RectTransformRotZ = 1,
    PositionY = 2,
    PositionX = 3,
    PositionZ = 4,
    RtsfmLocalX = 5,
    RtsfmLocalY = 6,
    RectTransformRotY = 7,
    RectTransformRotX = 8,
    ScaleUniform = 9,
    LightIntensity = 10,
    TintColorAlpha = 11,
    GraphicColorAlpha = 12,
    RotLocalY = 13,
}
