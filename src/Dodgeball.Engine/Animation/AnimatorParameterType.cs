namespace Dodgeball.Engine.Animation;

/// <summary>What an animator parameter holds.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number; tested with greater or less than a threshold.</summary>
    Float,
    /// <summary>A whole number; tested with greater, less, equal or not equal.</summary>
    Int,
    /// <summary>A flag that keeps its value until set again.</summary>
    Bool,

    /// <summary>A bool that stays set until a transition that tests it is taken.</summary>
    Trigger,
}
