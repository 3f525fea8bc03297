namespace Dodgeball.Toolbox.Pools;

/// <summary>A sphere of a culling group entered or left the camera's view.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;
    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}
