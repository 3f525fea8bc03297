namespace Dodgeball.Presentation.Effects;

/// <summary>The standard special effects; each value is also the index of its row in the effect table.</summary>
public enum EffectType
{
    None = 0,
    FlyingTextScoreSmall = 1,
    Blink = 2,
    DefaultFirework = 3,
    EnterFever = 4,
    BlinkYellow = 5,
    WindUp = 6,
    TouchAStar = 7,
    ExplosionCartoonSimple = 8,
    GetSpeedBonus = 9,
    GetCoin = 10,
    Death = 11,
    FlyingTextScoreNormal = 12,
    FlyingText3D = 13,
}
