using System.Globalization;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Tuning.Debug;

/// <summary>The memory gauge: the managed heap's allocated bytes over the bytes it has reserved, as a percentage.</summary>
public sealed class MemoryUsage : Component, IUpdate
{
    // Reading the heap's figures allocates a little: a few samples a second are plenty for a gauge.
    private const float SampleSeconds = 0.25f;

    public Text? _txt;
    public ColorGradient _gradientMemory = new((0f, Dodgeball.Engine.Mathematics.Color.FromHex("#3CCB5A")), (0.6f, Dodgeball.Engine.Mathematics.Color.FromHex("#FFC93C")), (1f, Dodgeball.Engine.Mathematics.Color.FromHex("#FF5A5F")));

    [NonSerialized] private float _nextSample;
    [NonSerialized] private int _shownTenths = -1;

    public void Update()
    {
        var now = Time.UnscaledTime;
        if (now < _nextSample)
            return;
        _nextSample = now + SampleSeconds;
        var reserved = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Show(GC.GetTotalMemory(false), reserved);
    }

    /// <summary>Shows allocated over reserved; nothing reserved reads as 0.</summary>
    public void Show(long allocatedBytes, long reservedBytes)
    {
        var p = reservedBytes > 0 ? 100.0 * allocatedBytes / reservedBytes : 0.0;
        var tenths = (int)Math.Round(p * 10.0, MidpointRounding.AwayFromZero);
        if (_txt == null || tenths == _shownTenths)
            return;
        _shownTenths = tenths;
        _txt.Content = (tenths / 10.0).ToString("00.0", CultureInfo.InvariantCulture) + " %";
        _txt.Color = _gradientMemory.Evaluate((float)(p / 100.0));
    }
}
