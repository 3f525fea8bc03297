namespace Dodgeball.Toolbox.Tools;

/// <summary>Small numeric helpers.</summary>
public static class MathCustom
{
    /// <summary>True when a uniform draw of the shared source is above one half.</summary>
    public static bool RandomBool() => SharedRandom.Value > 0.5f;
}
