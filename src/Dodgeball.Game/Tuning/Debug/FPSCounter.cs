/*
 * Shows the frame rate as text, driven by events and not by polling. Start subscribes to the
 * manager's FpsEvent, each event runs OnFpsUpdated to set text and colour, and OnDestroy
 * unsubscribes. Without a manager at Start, nothing is subscribed and the text stays as it was.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Frame.Core;
using Dodgeball.Analytics.Metrics.Framerate;

namespace Dodgeball.Tuning.Debug;

/// <summary>The frame rate read-out: the frame-rate manager's average, two digits at least, coloured against the target rate.</summary>
public sealed class FPSCounter : Component
{
    public const int DefaultTargetFrameRate = 60;

    // Texts of the usual rates made once, so the read-out allocates nothing per frame.
    private static readonly string[] _texts = MakeTexts(1000);

    public ColorGradient gradientFramerate = ColorGradient.RedToGreen();
    public int frameCount = 20;
    public Text? txt;
    public List<float> _allFramesRateForPeriod = new();

    [NonSerialized] private FpsManager? _source;
    [NonSerialized] private Action<int>? _onFps;

    public void Init() => GameObject.SetActive(false);

    protected override void Start()
    {
        _source = CoreGameManager.Instance?.FpsManager;
        if (_source == null)
            return;
        // The delegate is kept in a field so that OnDestroy removes the same one that was added
        // here.
        _onFps ??= OnFpsUpdated;
        _source.FpsEvent += _onFps;
    }

    protected override void OnDestroy()
    {
        if (_source != null && _onFps != null)
            _source.FpsEvent -= _onFps;
        _source = null;
    }

    public void OnFpsUpdated(int fps)
    {
        if (txt == null)
            return;
        // Rates from 0 to 999 use the prepared texts, so 7 shows as "07"; others are formatted on
        // the spot.
        txt.Content = fps >= 0 && fps < _texts.Length ? _texts[fps] : fps.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        // A target of zero or less falls back to 60, which also avoids dividing by zero. At that
        // target, 30 fps evaluates at 0.5, yellow by default.
        var target = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : DefaultTargetFrameRate;
        txt.Color = gradientFramerate.Evaluate(fps / (float)target);
    }

    public void ToggleFrameRate() => GameObject.SetActive(!GameObject.ActiveSelf);

    private static string[] MakeTexts(int count)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++)
            texts[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
