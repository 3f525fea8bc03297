namespace Dodgeball.Toolbox.Things;

/// <summary>How an animation is started on the state machine.</summary>
public enum EnumAnimationParameterType
{
    None = 0,
    Bool = 1,
    Trigger = 2,
}
