using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI.Drawing;

/// <summary>
/// A coloured shape or texture in its element's rectangle: a plain rectangle without a sprite.
/// Optional soft touches of a finished interface: a drop shadow (offset and colour) and an outline.
/// <see cref="FillAmount"/> shows part of it for progress bars and timers.
/// </summary>
public sealed class Image : Graphic
{
    private UISprite? _sprite;
    private ImageFillMethod _fillMethod;
    private float _fillAmount = 1f;
    private bool _preserveAspect;
    private Vector2 _shadowOffset;
    private Color _shadowColor = new(0f, 0f, 0f, 0.22f);
    private float _outlineWidth;
    private Color _outlineColor = new(0f, 0f, 0f, 0.3f);

    /// <summary>The shape or texture drawn; null draws a plain rectangle.</summary>
    public UISprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>How <see cref="FillAmount"/> cuts the image (the whole image by default).</summary>
    public ImageFillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>0 to 1: how much of the image the fill method shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draws the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>Where the drop shadow sits, in canvas units (zero: no shadow). A few units down reads as a raised button.</summary>
    public Vector2 ShadowOffset
    {
        get => _shadowOffset;
        set => _shadowOffset = value;
    }

    /// <summary>Colour of the drop shadow (translucent black by default); drawn only with a <see cref="ShadowOffset"/>.</summary>
    public Color ShadowColor
    {
        get => _shadowColor;
        set => _shadowColor = value;
    }

    /// <summary>Outline thickness outside the shape, in canvas units (zero: none).</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>Colour of the outline; drawn only with an <see cref="OutlineWidth"/>.</summary>
    public Color OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    /// <inheritdoc/>
    protected internal override void Draw(UIPainter painter)
    {
        var rect = Fit(painter.Rect);
        var color = painter.Color;
        if (_fillMethod == ImageFillMethod.Radial)
        {
            if (_fillAmount > 0f)
                painter.FillPie(rect, 90f, -360f * _fillAmount, color);
            return;
        }
        var clipped = _fillMethod != ImageFillMethod.None && _fillAmount < 1f;
        if (clipped)
        {
            if (_fillAmount <= 0f)
                return;
            // Clip along the fill's axis only, so that shadow and outline still show across it.
            var margin = MathF.Abs(_shadowOffset.X) + MathF.Abs(_shadowOffset.Y) + _outlineWidth + 1f;
            var part = _fillMethod == ImageFillMethod.Horizontal
                ? new Rect(rect.X - margin, rect.Y - margin, rect.Width * _fillAmount + margin, rect.Height + 2f * margin)
                : new Rect(rect.X - margin, rect.Y - margin, rect.Width + 2f * margin, rect.Height * _fillAmount + margin);
            painter.PushClip(part);
        }
        if (_shadowOffset != Vector2.Zero)
            DrawShape(painter, new Rect(rect.X + _shadowOffset.X, rect.Y + _shadowOffset.Y, rect.Width, rect.Height), ShadowTint(color), _outlineWidth);
        if (_outlineWidth > 0f)
            DrawShape(painter, rect, OutlineTint(color), _outlineWidth);
        DrawShape(painter, rect, color, 0f);
        if (clipped)
            painter.PopClip();
    }

    // The shadow and outline fade with the image itself.
    private Color ShadowTint(Color fill) => _shadowColor.WithAlpha(_shadowColor.A * Math.Clamp(fill.A, 0f, 1f));

    private Color OutlineTint(Color fill) => _outlineColor.WithAlpha(_outlineColor.A * Math.Clamp(fill.A, 0f, 1f));

    private void DrawShape(UIPainter painter, Rect rect, Color color, float grow)
    {
        if (_sprite == null)
        {
            if (grow > 0f)
                painter.FillRect(new Rect(rect.X - grow, rect.Y - grow, rect.Width + 2f * grow, rect.Height + 2f * grow), color);
            else
                painter.FillRect(rect, color);
            return;
        }
        _sprite.Draw(painter, rect, color, grow);
    }

    private Rect Fit(Rect rect)
    {
        if (!_preserveAspect || _sprite == null || rect.Height == 0f)
            return rect;
        var aspect = _sprite.AspectRatio;
        var width = rect.Width;
        var height = rect.Height;
        if (width / height > aspect)
            width = height * aspect;
        else
            height = width / aspect;
        return new Rect(rect.X + (rect.Width - width) * 0.5f, rect.Y + (rect.Height - height) * 0.5f, width, height);
    }
}
