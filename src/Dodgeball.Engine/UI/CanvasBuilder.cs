using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI;

/// <summary>
/// Builds canvas elements in code: rectangles, images and labels under a parent, and the usual ways
/// of anchoring them. Children of a template are templates too, so a window can be built once and copied.
/// </summary>
public static class CanvasBuilder
{
    private static readonly Vector2 _center = new(0.5f, 0.5f);

    /// <summary>A new rectangle under <paramref name="parent"/>'s object, at the parent's defaults.</summary>
    public static RectTransform Element(Component parent, string name)
    {
        var obj = parent.GameObject.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>A new rectangle with its anchors, pivot, position and size given.</summary>
    public static RectTransform Node(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = Element(parent, name);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A new rectangle covering its whole parent.</summary>
    public static RectTransform Stretched(Component parent, string name) =>
        Node(parent, name, Vector2.Zero, Vector2.One, _center, Vector2.Zero, Vector2.Zero);

    /// <summary>A new element showing a sprite (none: a plain rectangle) in a colour.</summary>
    public static Image Box(Component parent, string name, UISprite? sprite, Color color, bool raycast = true) =>
        AddImage(Element(parent, name), sprite, color, raycast);

    /// <summary>A new element of text; labels never take the pointer.</summary>
    public static Text Label(Component parent, string name, string content, float size, Color color, TextAnchor alignment) =>
        AddText(Element(parent, name), content, size, color, alignment);

    /// <summary>Adds an image of <paramref name="sprite"/> (null: a plain rectangle) in <paramref name="color"/> to an existing element; <paramref name="raycast"/> says whether it takes the pointer.</summary>
    public static Image AddImage(RectTransform rect, UISprite? sprite, Color color, bool raycast = true)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>Adds a text to an existing element, <paramref name="size"/> canvas units high; it never takes the pointer.</summary>
    public static Text AddText(RectTransform rect, string content, float size, Color color, TextAnchor alignment)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Anchors an element at one point of its parent, its pivot on that point, offset and sized in canvas units.</summary>
    public static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>Anchors an element to a part of its parent, kept <paramref name="inset"/> units inside it on every side.</summary>
    public static void Span(RectTransform rect, Vector2 min, Vector2 max, float inset)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>Stretches the graphic's element over its whole parent.</summary>
    public static void Fill(Graphic graphic) => graphic.RectTransform.Stretch();

    /// <summary>A drop shadow straight below, as if the element stood <paramref name="depth"/> units up.</summary>
    public static Image Raised(Image image, Color lip, float depth)
    {
        image.ShadowOffset = new Vector2(0f, -depth);
        image.ShadowColor = lip;
        return image;
    }

    /// <summary>Gives the image an outline <paramref name="width"/> canvas units wide.</summary>
    public static void Outline(Image image, Color color, float width)
    {
        image.OutlineWidth = width;
        image.OutlineColor = color;
    }
}
