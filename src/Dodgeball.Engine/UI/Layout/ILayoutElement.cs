namespace Dodgeball.Engine.UI.Layout;

/// <summary>Something that knows the size it would like in a layout group, in canvas units.</summary>
public interface ILayoutElement
{
    /// <summary>The width it would like, in canvas units (0 or more).</summary>
    float PreferredWidth { get; }
    /// <summary>The height it would like at its current width, in canvas units (0 or more).</summary>
    float PreferredHeight { get; }
}
