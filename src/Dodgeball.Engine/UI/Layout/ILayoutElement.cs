namespace Dodgeball.Engine.UI.Layout;

/// <summary>Something that knows the size it would like in a layout group, in canvas units.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}
