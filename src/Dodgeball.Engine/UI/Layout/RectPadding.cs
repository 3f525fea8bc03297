namespace Dodgeball.Engine.UI.Layout;

/// <summary>Space kept inside the edges of a layout group, in canvas units.</summary>
public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same padding on all four sides.</summary>
    public static RectPadding All(float value) => new(value, value, value, value);
}
