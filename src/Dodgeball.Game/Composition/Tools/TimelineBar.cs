using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.MusicTool.Timeline;

namespace Dodgeball.Composition.Tools;

/// <summary>The music scene's timeline: a bar that fills as the track plays, and the time in tenths of a second.</summary>
public sealed class TimelineBar : Component, ILateUpdate
{
    private string[] _labels = Array.Empty<string>();
    private int _shown = -1;

    public TimelinePlayer? Timeline { get; set; }
    public Image? Fill { get; set; }
    public Text? TimeText { get; set; }

    /// <summary>The texts of every tenth are made once, so the bar writes none while it plays.</summary>
    public void Prepare(double duration)
    {
        var total = duration.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        var tenths = (int)Math.Min(36000, Math.Ceiling(duration * 10));
        _labels = new string[tenths + 1];
        for (var i = 0; i <= tenths; i++)
            _labels[i] = (i / 10.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " / " + total + " s";
        _shown = -1;
    }

    void ILateUpdate.LateUpdate()
    {
        if (Timeline == null || _labels.Length == 0)
            return;
        var duration = Timeline.Duration;
        if (Fill != null)
            Fill.FillAmount = duration > 0 ? (float)Math.Clamp(Timeline.Time / duration, 0, 1) : 0f;
        var tenth = Math.Clamp((int)(Timeline.Time * 10), 0, _labels.Length - 1);
        if (tenth == _shown || TimeText == null)
            return;
        _shown = tenth;
        TimeText.Content = _labels[tenth];
    }
}
