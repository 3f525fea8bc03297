using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;

namespace Dodgeball.Composition.Tools;

/// <summary>
/// The canvas of a tool scene, in units of a 1080 x 1920 reference: a title banner at the top and a
/// white panel of text lines at the bottom.
/// </summary>
public sealed class ToolCanvas
{
    public static readonly Color Ink = Color.FromHex("#25324A");
    public static readonly Color Accent = Color.FromHex("#FF7A00");

    private ToolCanvas(RectTransform root, RectTransform panel)
    {
        Root = root;
        Panel = panel;
    }

    public RectTransform Root { get; }
    public RectTransform Panel { get; }

    public static ToolCanvas Create(string title, string subtitle, float panelHeight)
    {
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvas.RectTransform;

        var banner = Box(root, "Banner", UISprite.RoundedRect(40f), Ink.WithAlpha(0.78f));
        Place(banner.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1000f, 170f));
        var heading = Label(banner.RectTransform, "Title", title, 76f, Color.White, TextAnchor.MiddleCenter);
        Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(960f, 100f));
        heading.ShadowOffset = new Vector2(0f, -6f);
        heading.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        var sub = Label(banner.RectTransform, "Subtitle", subtitle, 32f, Color.FromHex("#FFD23F"), TextAnchor.MiddleCenter);
        Place(sub.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -108f), new Vector2(960f, 50f));

        var panel = Box(root, "Panel", UISprite.RoundedRect(40f), new Color(1f, 1f, 1f, 0.92f));
        Place(panel.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(1000f, panelHeight));
        panel.ShadowOffset = new Vector2(0f, -10f);
        panel.ShadowColor = new Color(0.1f, 0.2f, 0.35f, 0.25f);
        return new ToolCanvas(root, panel.RectTransform);
    }

    /// <summary>A line of the panel, <paramref name="row"/> lines down from its top.</summary>
    public Text Line(int row, string content, float size = 34f, Color? color = null)
    {
        var text = Label(Panel, "Line " + row, content, size, color ?? Ink, TextAnchor.MiddleLeft);
        Place(text.RectTransform, new Vector2(0f, 1f), new Vector2(44f, -24f - row * 58f), new Vector2(920f, 56f));
        return text;
    }

    public static RectTransform Element(RectTransform parent, string name)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<RectTransform>();
    }

    public static Image Box(RectTransform parent, string name, UISprite sprite, Color color)
    {
        var image = Element(parent, name).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(RectTransform parent, string name, string content, float size, Color color, TextAnchor alignment)
    {
        var text = Element(parent, name).GameObject.AddComponent<Text>();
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
}
