namespace Dodgeball.Engine.Animation;

/// <summary>A named value of a controller; every animator using the controller holds its own value, starting at the default.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    /// <summary>The parameter's name, unique within its controller.</summary>
    public string Name { get; }
    /// <summary>What the parameter holds, and so which setters and conditions apply to it.</summary>
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value: the float itself, the int, or 1 for a bool that starts true (triggers start unset).</summary>
    internal float DefaultValue { get; }

    /// <inheritdoc/>
    public override string ToString() => Name + " (" + Type + ")";
}
