/*
 * Assembles the window's object tree and fills in the fields of its `FakeAdWindow`, so that the
 * window finds its parts without searching by name. The root carries the canvas and the window
 * component; under it lie the backdrop and a panel that holds all the rest. Parents are made
 * before children, because each helper call takes the parent's rectangle. Nothing plays or reacts
 * yet: `Init` starts the video, and `SetListeners` connects both buttons once the pop-in ends.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using static Dodgeball.Engine.UI.CanvasBuilder;

namespace Dodgeball.Analytics.Ads;

/// <summary>
/// Builds the ad window template on its own canvas above every other (units of a 1080 x 1920
/// reference): a dark backdrop that takes the pointer, the video, the countdown at the top right
/// where the close button later shows, and an install button under the video.
/// </summary>
public static class FakeAdWindowTemplate
{
    public const string TemplateName = "FakeAdWindow";

    /// <summary>Above the game's screens and pop-ups.</summary>
    public const int SortOrder = 1000;

    private static readonly Color _backdrop = new(0.03f, 0.04f, 0.08f, 0.94f);
    private static readonly Color _install = Color.FromHex("#3DDC84");
    private static readonly Color _installShadow = new(0.05f, 0.35f, 0.15f, 0.6f);
    private static readonly Color _ink = Color.FromHex("#1F2A44");
    private static readonly Color _badge = Color.FromHex("#FFE14D");

    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate(TemplateName);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var window = root.AddComponent<FakeAdWindow>();
        var rootRect = canvas.RectTransform;

        var backdrop = Box(rootRect, "Backdrop", null, _backdrop);
        backdrop.RectTransform.Stretch();

        var panel = Element(rootRect, "Panel");
        panel.Stretch();
        // `PopIn` scales only this rectangle. Since `SetReferences` fills the field only when it
        // is null, the panel is kept over the root, and the backdrop stays at full size while the
        // panel grows from 0.86 to 1.
        window.parentTransform = panel;

        var frame = Box(panel, "Video frame", UISprite.RoundedRect(36f), Color.White);
        // Anchors are fractions of the panel: at the reference size they span 0.92 x 1080 = 993.6
        // by 0.66 x 1920 = 1267.2 units.
        Span(frame.RectTransform, new Vector2(0.04f, 0.2f), new Vector2(0.96f, 0.86f), 10f);
        Raised(frame, new Color(0f, 0f, 0f, 0.5f), 12f);
        frame.RaycastTarget = false;
        var video = Element(frame.RectTransform, "Video").GameObject.AddComponent<AdVideoView>();
        Span(video.RectTransform, Vector2.Zero, Vector2.One, 14f);
        video.RaycastTarget = false;
        window.videoView = video;

        var badge = Box(panel, "Ad badge", UISprite.RoundedRect(14f), _badge);
        Place(badge.RectTransform, new Vector2(0f, 1f), new Vector2(44f, -70f), new Vector2(96f, 60f));
        badge.RaycastTarget = false;
        Fill(Label(badge.RectTransform, "Label", "Ad", 40f, _ink, TextAnchor.MiddleCenter));

        // Empty until `ShowCountdown` writes it; the window's count starts at -1, so even a first
        // value of 0 is written.
        var timer = Label(panel, "Countdown", "", 76f, Color.White, TextAnchor.MiddleCenter);
        Place(timer.RectTransform, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(130f, 130f));
        timer.ShadowOffset = new Vector2(0f, -5f);
        timer.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        window.timerText = timer;

        var closeArea = Box(panel, "Close", UISprite.Circle, new Color(1f, 1f, 1f, 0.95f));
        // Same anchor, offset and size as the countdown: the two share one spot, and `PlayVideo`
        // hides the countdown before it shows this.
        Place(closeArea.RectTransform, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(130f, 130f));
        Raised(closeArea, new Color(0f, 0f, 0f, 0.45f), 6f);
        window.closeButton = closeArea.GameObject.AddComponent<Button>();
        var cross = Box(closeArea.RectTransform, "Cross", UISprite.Cross, _ink);
        Span(cross.RectTransform, Vector2.Zero, Vector2.One, 34f);
        // Leaves the pointer to the circle beneath, which carries the button.
        cross.RaycastTarget = false;
        // Switching this object off hides the circle, its cross and the button together.
        window.closeButtonArea = closeArea.GameObject;

        var caption = Label(panel, "Caption", "Watch to the end to get your reward", 42f, new Color(1f, 1f, 1f, 0.8f), TextAnchor.MiddleCenter);
        // Anchored at 0.2, the height of the video frame's lower anchor, then moved 50 units down
        // to clear the frame.
        Place(caption.RectTransform, new Vector2(0.5f, 0.2f), new Vector2(0f, -50f), new Vector2(1000f, 60f));

        var install = Box(panel, "Install", UISprite.Pill, _install);
        Place(install.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(640f, 150f));
        Raised(install, _installShadow, 10f);
        window.redirectionButton = install.GameObject.AddComponent<Button>();
        var installLabel = Label(install.RectTransform, "Label", "INSTALL NOW", 64f, Color.White, TextAnchor.MiddleCenter);
        Fill(installLabel);
        installLabel.ShadowOffset = new Vector2(0f, -4f);
        installLabel.ShadowColor = _installShadow;
        return root;
    }
}
