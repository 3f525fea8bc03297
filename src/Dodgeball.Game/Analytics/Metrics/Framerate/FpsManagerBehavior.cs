using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Analytics.Metrics.Framerate;

/// <summary>
/// Measures the frame rate on the game clock each frame: the integer average of the last 19
/// instantaneous rates, announced from the 20th frame on. It updates itself once initialised.
/// </summary>
public sealed class FpsManagerBehavior : Component, FpsManager, IUpdate
{
    public const int NbFramesToComputeFps = 20;

    private bool _init;
    private List<float>? _lastPeriodFramerate;
    private int _currentFps;

    public event Action<int>? FpsEvent;

    public void Init()
    {
        _lastPeriodFramerate = new List<float>(NbFramesToComputeFps);
        _init = true;
    }

    public int GetFps() => _currentFps;

    public void Update()
    {
        if (_init)
            AddFrame(Time.DeltaTime);
    }

    /// <summary>One frame of the given game-time length.</summary>
    public void AddFrame(float deltaTime)
    {
        // A frozen clock has no rate to measure: 1/0 would fill the average with infinities.
        if (!(deltaTime > 0f))
            return;
        var rates = _lastPeriodFramerate!;
        rates.Add(1f / deltaTime);
        if (rates.Count < NbFramesToComputeFps)
            return;
        rates.RemoveAt(0);
        var sum = 0f;
        for (var i = 0; i < rates.Count; i++)
            sum += rates[i];
        _currentFps = (int)sum / rates.Count;
        FpsEvent?.Invoke(_currentFps);
    }
}
