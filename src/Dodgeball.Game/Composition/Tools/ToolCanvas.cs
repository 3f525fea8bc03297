/*
 * Builds the shared frame of a tool scene and lets the scene add text to it. Create is the way in,
 * since the constructor is private: it hangs the banner from the top edge, stands the panel on the
 * bottom edge and returns an object holding the root and the panel. Line then adds labels to that
 * panel at a position worked out from the row number alone. No record of used rows is kept, so the
 * caller must choose rows that don't collide.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using static Dodgeball.Engine.UI.CanvasBuilder;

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

    /// <summary>
    /// The caller's panelHeight must suit the rows it will use, as nothing checks it: row n ends 80
    /// + 58n below the top, so a height of 330 holds rows 0 to 4, the last ending at 312.
    /// </summary>
    public static ToolCanvas Create(string title, string subtitle, float panelHeight)
    {
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvas.RectTransform;

        var banner = Box(root, "Banner", UISprite.RoundedRect(40f), Ink.WithAlpha(0.78f), raycast: false);
        Place(banner.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1000f, 170f));
        var heading = Label(banner.RectTransform, "Title", title, 76f, Color.White, TextAnchor.MiddleCenter);
        Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(960f, 100f));
        heading.ShadowOffset = new Vector2(0f, -6f);
        heading.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        var sub = Label(banner.RectTransform, "Subtitle", subtitle, 32f, Color.FromHex("#FFD23F"), TextAnchor.MiddleCenter);
        Place(sub.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -108f), new Vector2(960f, 50f));

        var panel = Box(root, "Panel", UISprite.RoundedRect(40f), new Color(1f, 1f, 1f, 0.92f), raycast: false);
        Place(panel.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(1000f, panelHeight));
        Raised(panel, new Color(0.1f, 0.2f, 0.35f, 0.25f), 10f);
        return new ToolCanvas(root, panel.RectTransform);
    }

    /// <summary>A line of the panel, <paramref name="row"/> lines down from its top.</summary>
    public Text Line(int row, string content, float size = 34f, Color? color = null)
    {
        // The colour defaults to null and is replaced by Ink here because a default parameter
        // value must be a constant, which a static readonly field is not.
        var text = Label(Panel, "Line " + row, content, size, color ?? Ink, TextAnchor.MiddleLeft);
        // Rows are 58 apart and 56 high, which leaves a gap of 2; row 3 starts at -24 - 174 =
        // -198.
        Place(text.RectTransform, new Vector2(0f, 1f), new Vector2(44f, -24f - row * 58f), new Vector2(920f, 56f));
        return text;
    }
}
