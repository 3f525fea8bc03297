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

    private const int Averaged = NbFramesToComputeFps - 1;

    private bool _init;

    // The last 19 rates in a ring: the oldest is overwritten instead of shifting the others.
    private float[]? _lastPeriodFramerate;
    private int _next;
    private int _count;
    private int _currentFps;

    public event Action<int>? FpsEvent;

    public void Init()
    {
        _lastPeriodFramerate = new float[Averaged];
        _next = 0;
        _count = 0;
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
        rates[_next] = 1f / deltaTime;
        _next = (_next + 1) % Averaged;
        // The 20th frame is the first with an average; it already leaves only the latest 19 in the ring.
        if (_count < NbFramesToComputeFps)
            _count++;
        if (_count < NbFramesToComputeFps)
            return;
        // Summed oldest first, as a list would be, so that the float sum is the same to the last bit.
        var sum = 0f;
        for (var i = 0; i < Averaged; i++)
            sum += rates[(_next + i) % Averaged];
        _currentFps = (int)sum / Averaged;
        FpsEvent?.Invoke(_currentFps);
    }
}
