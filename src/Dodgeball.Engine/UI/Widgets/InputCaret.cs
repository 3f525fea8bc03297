using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Engine.UI.Widgets;

/// <summary>The blinking bar after a text input's text, drawn over the text it sits under.</summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? Field;

    protected internal override void Draw(UIPainter painter)
    {
        var field = Field;
        var text = field?.TextComponent;
        if (field == null || text == null || !field.IsCaretVisible || text.IsDestroyed)
            return;
        // Stretched over the text, so the two rectangles differ only by where their pivots are.
        var textRect = text.RectTransform.LocalRect;
        var point = text.CaretPoint + (painter.Rect.Position - textRect.Position);
        var height = text.LaidOutLineHeight;
        var width = field.CaretWidth;
        painter.FillRect(new Rect(point.X + width * 0.5f, point.Y - height * 0.5f, width, height), field.CaretColor);
    }
}
