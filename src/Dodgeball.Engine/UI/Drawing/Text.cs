using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI.Drawing;

/// <summary>
/// A label: content laid out in its element's rectangle at a font size in canvas units, aligned nine
/// ways, one line per paragraph or wrapped, optionally shrunk to fit. Lines are measured with the
/// application's text measurer (the window's real font, or its approximation headless), so headless
/// runs lay text out like the window. The layout is redone only when the content, the size or the
/// rectangle changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _content = "";
    private float _fontSize = 48f;
    private float _minFontSize = 18f;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private Vector2 _shadowOffset;
    private Color _shadowColor = new(0f, 0f, 0f, 0.3f);

    [NonSerialized] private readonly List<string> _lines = new();
    [NonSerialized] private readonly List<float> _lineWidths = new();
    [NonSerialized] private bool _laidOut;
    [NonSerialized] private string? _laidContent;
    [NonSerialized] private float _laidFontSize;
    [NonSerialized] private float _laidMinFontSize;
    [NonSerialized] private float _laidWidth;
    [NonSerialized] private float _laidHeight;
    [NonSerialized] private TextOverflow _laidOverflow;
    [NonSerialized] private float _laidLineSpacing;
    [NonSerialized] private ITextMeasurer? _laidMeasurer;
    [NonSerialized] private float _renderedSize;

    /// <summary>A text in the default dark ink, centred, 48 units high.</summary>
    public Text()
    {
        Color = new Color(0.2f, 0.22f, 0.31f, 1f);
    }

    /// <summary>The text shown; null is kept as empty. A line break starts a new paragraph.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (ReferenceEquals(_content, value) || _content == value)
                return;
            _content = value;
            MarkTextDirty();
        }
    }

    /// <summary>The line height, in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "A font size must be positive");
            if (_fontSize == value)
                return;
            _fontSize = value;
            MarkTextDirty();
        }
    }

    /// <summary>The smallest size <see cref="TextOverflow.ShrinkToFit"/> goes down to.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "A font size must be positive");
            _minFontSize = value;
            MarkTextDirty();
        }
    }

    /// <summary>Line advance as a multiple of the font size.</summary>
    internal float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = MathF.Max(0.1f, value);
            MarkTextDirty();
        }
    }

    /// <summary>Where the lines sit in the rectangle (centred by default).</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>What happens to text that does not fit the rectangle (by default it is drawn past it).</summary>
    public TextOverflow Overflow
    {
        get => _overflow;
        set
        {
            if (_overflow == value)
                return;
            _overflow = value;
            MarkTextDirty();
        }
    }

    /// <summary>Where a drop shadow sits under the letters, in canvas units (zero: none).</summary>
    public Vector2 ShadowOffset
    {
        get => _shadowOffset;
        set => _shadowOffset = value;
    }

    /// <summary>Colour of the drop shadow; drawn only with a <see cref="ShadowOffset"/>.</summary>
    public Color ShadowColor
    {
        get => _shadowColor;
        set => _shadowColor = value;
    }

    /// <summary>The size the text is drawn at: the font size, or less once shrunk to fit.</summary>
    internal float RenderedFontSize
    {
        get { EnsureText(); return _renderedSize; }
    }

    /// <summary>Lines after layout (wrapping included); laid out now if needed.</summary>
    internal int LineCount
    {
        get { EnsureText(); return _lines.Count; }
    }

    internal string GetLine(int index)
    {
        EnsureText();
        return _lines[index];
    }

    /// <summary>The width of the widest paragraph at the font size, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Measurer;
            var widest = 0f;
            var start = 0;
            while (true)
            {
                var newline = _content.IndexOf('\n', start);
                var end = newline < 0 ? _content.Length : newline;
                widest = MathF.Max(widest, measurer.Measure(Paragraph(_content, start, end), _fontSize).X);
                if (newline < 0)
                    return widest;
                start = newline + 1;
            }
        }
    }

    /// <summary>The height of the lines at the font size, wrapped to the current width when the text wraps.</summary>
    public float PreferredHeight => GetPreferredHeight(RectTransform.Rect.Width);

    /// <summary>The height of the lines at the font size when laid out in a given width.</summary>
    internal float GetPreferredHeight(float width)
    {
        var count = Break(_fontSize, width, _overflow != TextOverflow.Overflow, null, null, out _);
        return count * _fontSize * _lineSpacing;
    }

    /// <summary>The box the laid-out lines cover, in canvas units (the space of <see cref="RectTransform.CanvasRect"/>).</summary>
    public Rect TextBounds
    {
        get
        {
            EnsureText();
            var rect = RectTransform.LocalRect;
            var local = LocalBounds(rect);
            var canvas = RectTransform.LaidOutCanvasRect;
            return new Rect(local.X - rect.X + canvas.X, local.Y - rect.Y + canvas.Y, local.Width, local.Height);
        }
    }

    /// <summary>The end of the last line (its vertical middle), in the element's own space: where a caret goes.</summary>
    internal Vector2 CaretPoint
    {
        get
        {
            EnsureText();
            var rect = RectTransform.LocalRect;
            var count = _lines.Count;
            if (count == 0 || _lines[count - 1].Length == 0)
            {
                var y = count == 0 ? BlockTop(rect, 1) - LineStep * 0.5f : LineBottom(rect, count - 1) + _renderedSize * 0.5f;
                var x = Column switch
                {
                    0 => rect.X,
                    1 => rect.X + rect.Width * 0.5f,
                    _ => rect.X + rect.Width,
                };
                return new Vector2(x, y);
            }
            var last = count - 1;
            return new Vector2(LineLeft(rect, last) + _lineWidths[last], LineBottom(rect, last) + _renderedSize * 0.5f);
        }
    }

    internal float LaidOutLineHeight => _renderedSize;

    private ITextMeasurer Measurer => App?.Rendering.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    private float LineStep => _renderedSize * _lineSpacing;

    private int Column => (int)_alignment % 3;

    private int Row => (int)_alignment / 3;

    private void MarkTextDirty()
    {
        _laidOut = false;
        RectTransform.MarkLayoutDirty();
    }

    private void EnsureText()
    {
        RectTransform.EnsureLaidOut();
        RefreshLayout();
    }

    /// <summary>Lays the lines out again if the content, the sizes, the rectangle or the measurer changed.</summary>
    internal void RefreshLayout()
    {
        var rect = RectTransform.LocalRect;
        var measurer = Measurer;
        if (_laidOut && ReferenceEquals(_laidContent, _content) && _laidFontSize == _fontSize && _laidMinFontSize == _minFontSize
            && _laidWidth == rect.Width && _laidHeight == rect.Height && _laidOverflow == _overflow
            && _laidLineSpacing == _lineSpacing && ReferenceEquals(_laidMeasurer, measurer))
            return;
        _laidOut = true;
        _laidContent = _content;
        _laidFontSize = _fontSize;
        _laidMinFontSize = _minFontSize;
        _laidWidth = rect.Width;
        _laidHeight = rect.Height;
        _laidOverflow = _overflow;
        _laidLineSpacing = _lineSpacing;
        _laidMeasurer = measurer;

        var width = MathF.Abs(rect.Width);
        var height = MathF.Abs(rect.Height);
        var size = _fontSize;
        if (_overflow == TextOverflow.ShrinkToFit && !Fits(size, width, height))
        {
            // The largest size that fits, to a hundredth of the range.
            var low = MathF.Min(_minFontSize, _fontSize);
            var high = _fontSize;
            for (var i = 0; i < 8 && high - low > 0.01f * _fontSize; i++)
            {
                var mid = (low + high) * 0.5f;
                if (Fits(mid, width, height))
                    low = mid;
                else
                    high = mid;
            }
            size = low;
        }
        _renderedSize = size;
        _lines.Clear();
        _lineWidths.Clear();
        Break(size, width, _overflow != TextOverflow.Overflow, _lines, _lineWidths, out _);
    }

    private bool Fits(float size, float width, float height)
    {
        var count = Break(size, width, true, null, null, out var widest);
        return widest <= width + 0.01f && count * size * _lineSpacing <= height + 0.01f;
    }

    /// <summary>Breaks the content into lines at a size; answers the line count and the widest line.</summary>
    private int Break(float size, float maxWidth, bool wrap, List<string>? lines, List<float>? widths, out float widest)
    {
        var measurer = Measurer;
        var content = _content;
        var count = 0;
        widest = 0f;
        var start = 0;
        while (true)
        {
            var newline = content.IndexOf('\n', start);
            var end = newline < 0 ? content.Length : newline;
            var paragraph = Paragraph(content, start, end);
            var width = measurer.Measure(paragraph, size).X;
            if (!wrap || width <= maxWidth || paragraph.IndexOf(' ') < 0)
            {
                lines?.Add(paragraph);
                widths?.Add(width);
                widest = MathF.Max(widest, width);
                count++;
            }
            else
            {
                count += Wrap(paragraph, size, maxWidth, measurer, lines, widths, ref widest);
            }
            if (newline < 0)
                return count;
            start = newline + 1;
        }
    }

    private static string Paragraph(string content, int start, int end) =>
        start == 0 && end == content.Length ? content : content.Substring(start, end - start);

    // Greedy word wrap: each line takes as many words as fit; a word longer than the width gets a line of its own.
    private static int Wrap(string paragraph, float size, float maxWidth, ITextMeasurer measurer, List<string>? lines, List<float>? widths, ref float widest)
    {
        var count = 0;
        var lineStart = 0;
        var length = paragraph.Length;
        while (lineStart < length)
        {
            while (lineStart < length && paragraph[lineStart] == ' ')
                lineStart++;
            if (lineStart >= length)
                break;
            var best = -1;
            var bestWidth = 0f;
            var bestText = "";
            var search = lineStart;
            while (search <= length)
            {
                var space = search < length ? paragraph.IndexOf(' ', search) : -1;
                var end = space < 0 ? length : space;
                if (end > lineStart)
                {
                    var candidate = paragraph.Substring(lineStart, end - lineStart);
                    var width = measurer.Measure(candidate, size).X;
                    if (width > maxWidth && best >= 0)
                        break;
                    best = end;
                    bestWidth = width;
                    bestText = candidate;
                    if (width > maxWidth)
                        break;
                }
                if (space < 0)
                    break;
                search = space + 1;
            }
            lines?.Add(bestText.TrimEnd(' '));
            widths?.Add(bestWidth);
            widest = MathF.Max(widest, bestWidth);
            count++;
            lineStart = best + 1;
        }
        return count;
    }

    private float BlockTop(Rect rect, int lineCount)
    {
        var block = lineCount * LineStep;
        return Row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + rect.Height * 0.5f + block * 0.5f,
            _ => rect.Y + block,
        };
    }

    private float LineBottom(Rect rect, int index) =>
        BlockTop(rect, _lines.Count) - (index + 1) * LineStep + (LineStep - _renderedSize) * 0.5f;

    private float LineLeft(Rect rect, int index) => Column switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - _lineWidths[index]) * 0.5f,
        _ => rect.X + rect.Width - _lineWidths[index],
    };

    private Rect LocalBounds(Rect rect)
    {
        if (_lines.Count == 0)
        {
            var caret = CaretPoint;
            return new Rect(caret.X, caret.Y - _renderedSize * 0.5f, 0f, _renderedSize);
        }
        var xMin = float.MaxValue;
        var xMax = float.MinValue;
        for (var i = 0; i < _lines.Count; i++)
        {
            var left = LineLeft(rect, i);
            xMin = MathF.Min(xMin, left);
            xMax = MathF.Max(xMax, left + _lineWidths[i]);
        }
        var top = LineBottom(rect, 0) + _renderedSize;
        var bottom = LineBottom(rect, _lines.Count - 1);
        return Rect.MinMaxRect(xMin, bottom, xMax, top);
    }

    /// <inheritdoc/>
    protected internal override void Draw(UIPainter painter)
    {
        if (!_laidOut)
            RefreshLayout();
        var rect = painter.Rect;
        var color = painter.Color;
        var shadow = _shadowOffset != Vector2.Zero;
        var shadowColor = _shadowColor.WithAlpha(_shadowColor.A * Math.Clamp(color.A, 0f, 1f));
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0)
                continue;
            var at = new Vector2(LineLeft(rect, i), LineBottom(rect, i));
            if (shadow)
                painter.Text(line, at + _shadowOffset, _renderedSize, shadowColor);
            painter.Text(line, at, _renderedSize, color);
        }
    }
}
