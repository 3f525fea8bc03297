using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Tuning.LogConsole;

/// <summary>
/// The in-game log console: the log lines since start in a scrolling list, newest at the bottom,
/// coloured by level and filtered by level. It keeps the lines in the engine's ring sink, installed
/// in the application's logger when the console is created.
/// </summary>
public sealed class DebugLogManager : Component
{
    public const int DefaultCapacity = 1000;

    // The list does not clip: a longer line is cut so that it stays inside the window.
    public const int MaxLineLength = 64;

    public static readonly Color InfoColor = Color.FromHex("#E8EAF2");
    public static readonly Color WarningColor = Color.FromHex("#FFC93C");
    public static readonly Color ErrorColor = Color.FromHex("#FF6B6F");

    /// <summary>The labels of the visible lines, top to bottom.</summary>
    public Text[] Lines = Array.Empty<Text>();

    /// <summary>Shows how far the list is scrolled, or that it follows the newest line.</summary>
    public Text? ScrollLabel;

    /// <summary>The area over which the mouse wheel scrolls the list.</summary>
    public RectTransform? ScrollArea;

    [NonSerialized] private RingLogSink _sink = new(DefaultCapacity);
    [NonSerialized] private Logger? _logger;
    [NonSerialized] private readonly bool[] _shown = { true, true, true };
    [NonSerialized] private int _scroll;
    [NonSerialized] private long _drawnWritten = -1;
    [NonSerialized] private int _drawnScroll = -1;
    [NonSerialized] private bool _dirty = true;

    public RingLogSink Sink => _sink;

    /// <summary>Lines scrolled up from the newest; 0 follows new lines as they come.</summary>
    public int Scroll => _scroll;

    /// <summary>Errors kept since start (or since the last clear).</summary>
    public int ErrorCount => _sink.ErrorCount;

    protected override void Awake() => Attach(Log.Current);

    /// <summary>Keeps the lines of this logger from now on.</summary>
    public void Attach(Logger logger)
    {
        if (_logger == logger)
            return;
        _logger?.RemoveSink(_sink);
        _logger = logger;
        logger.AddSink(_sink);
    }

    /// <summary>Called by the admin screen at start-up: every level shown, following the newest line.</summary>
    public void Init()
    {
        for (var i = 0; i < _shown.Length; i++)
            _shown[i] = true;
        _scroll = 0;
        _dirty = true;
    }

    public bool IsShown(LogLevel level) => _shown[(int)level];

    public void SetShown(LogLevel level, bool shown)
    {
        _shown[(int)level] = shown;
        _scroll = 0;
        _dirty = true;
    }

    public void ToggleShown(LogLevel level) => SetShown(level, !_shown[(int)level]);

    public void ScrollBy(int lines)
    {
        var max = Math.Max(0, CountShown() - Lines.Length);
        _scroll = Math.Clamp(_scroll + lines, 0, max);
    }

    public void ScrollToNewest() => _scroll = 0;

    public void Clear()
    {
        _sink.Clear();
        _scroll = 0;
        _dirty = true;
    }

    public static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Warning => WarningColor,
        LogLevel.Error => ErrorColor,
        _ => InfoColor,
    };

    /// <summary>The late step, given by the admin screen: scrolls with the wheel and redraws when lines or the view changed.</summary>
    public void DoLateUpdate()
    {
        if (!GameObject.ActiveInHierarchy)
            return;
        var wheel = Input.ScrollDelta;
        if (wheel != 0f && ScrollArea != null && ScrollArea.ContainsScreenPoint(Input.MousePosition))
            ScrollBy(wheel > 0f ? 3 : -3);
        if (!_dirty && _drawnWritten == _sink.TotalWritten && _drawnScroll == _scroll)
            return;
        Redraw();
    }

    /// <summary>Fills the labels from the newest shown line upwards, skipping the scrolled-up ones.</summary>
    public void Redraw()
    {
        _dirty = false;
        _drawnWritten = _sink.TotalWritten;
        _drawnScroll = _scroll;
        var slot = Lines.Length - 1;
        var skip = _scroll;
        for (var i = _sink.Count - 1; i >= 0 && slot >= 0; i--)
        {
            var entry = _sink[i];
            if (!_shown[(int)entry.Level])
                continue;
            if (skip > 0)
            {
                skip--;
                continue;
            }
            var label = Lines[slot--];
            var message = entry.Message;
            label.Content = message.Length > MaxLineLength ? message[..(MaxLineLength - 1)] + "\u2026" : message;
            label.Color = ColorOf(entry.Level);
        }
        for (; slot >= 0; slot--)
            Lines[slot].Content = "";
        if (ScrollLabel != null)
            ScrollLabel.Content = _scroll == 0 ? "newest" : "-" + _scroll;
    }

    protected override void OnDestroy()
    {
        _logger?.RemoveSink(_sink);
        _logger = null;
    }

    private int CountShown()
    {
        var n = 0;
        for (var i = 0; i < _sink.Count; i++)
            if (_shown[(int)_sink[i].Level])
                n++;
        return n;
    }
}
