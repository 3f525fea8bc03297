namespace Dodgeball.Analytics.Metrics.Framerate;

/// <summary>The frame rate as a moving average, announced each frame once measured.</summary>
public interface FpsManager
{
    /// <summary>Listeners of the averaged frame rate, called in order of subscription.</summary>
    event Action<int> FpsEvent;

    void Init();

    int GetFps();
}
