/*
 * Builds the sandbox's user interface in one call and connects it to the objects it steers. Build
 * creates the canvas, the banner and the control panel, then hands the rectangles of banner and
 * panel to the camera framing and the widgets to a SandboxControls component on the canvas object.
 * No behaviour is attached here: SandboxControls adds its listeners in its own Start, and fills in
 * the height text and the runner's speed there. The dropper, pen and runner must therefore exist
 * before Build is called.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Widgets;
using static Dodgeball.Engine.UI.CanvasBuilder;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// The sandbox's canvas, in units of its 1080 x 1920 reference: a title at the top, and at the
/// bottom a panel with the drop button, the pause switch, the drop-height field and the runner's pace.
/// </summary>
internal static class SandboxCanvas
{
    private static readonly Color _ink = Color.FromHex("#25324A");
    private static readonly Color _accent = Color.FromHex("#FF7A00");
    private static readonly Color _on = Color.FromHex("#3DDC97");
    private static readonly Color _field = Color.FromHex("#EEF2F8");
    private static readonly Color _fieldEdge = Color.FromHex("#B7C2D6");

    /// <summary>
    /// Widgets are made from the outside in, since each child needs its parent's RectTransform. The
    /// returned component already holds its references, so the caller has nothing left to connect.
    /// </summary>
    public static SandboxControls Build(RagdollDropper dropper, BallPen pen, PathRunner runner, CourtFraming framing)
    {
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvas.RectTransform;

        var banner = Box(root, "Banner", UISprite.RoundedRect(40f), _ink.WithAlpha(0.72f));
        Place(banner.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1000f, 170f));
        var title = Label(banner.RectTransform, "Title", "ENGINE SANDBOX", 82f, Color.White, TextAnchor.MiddleCenter);
        Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(960f, 100f));
        title.ShadowOffset = new Vector2(0f, -6f);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        var subtitle = Label(banner.RectTransform, "Subtitle", "physics · navigation · animation · particles · canvas", 32f, Color.FromHex("#FFD23F"), TextAnchor.MiddleCenter);
        Place(subtitle.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -108f), new Vector2(960f, 50f));

        var panel = Box(root, "Panel", UISprite.RoundedRect(40f), new Color(1f, 1f, 1f, 0.92f));
        var panelRect = panel.RectTransform;
        Place(panelRect, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(1000f, 270f));
        Raised(panel, new Color(0.1f, 0.2f, 0.35f, 0.25f), 10f);

        // First row: the drop button and the pause switch.
        var buttonImage = Box(panelRect, "Drop button", UISprite.Pill, _accent);
        Place(buttonImage.RectTransform, new Vector2(0f, 1f), new Vector2(32f, -28f), new Vector2(440f, 112f));
        Raised(buttonImage, new Color(0.55f, 0.25f, 0f, 0.45f), 8f);
        var button = buttonImage.GameObject.AddComponent<Button>();
        Fill(Label(buttonImage.RectTransform, "Label", "DROP RAGDOLL", 46f, Color.White, TextAnchor.MiddleCenter));

        var pauseLabel = Label(panelRect, "Pause label", "PAUSE BALLS", 40f, _ink, TextAnchor.MiddleRight);
        Place(pauseLabel.RectTransform, new Vector2(1f, 1f), new Vector2(-210f, -28f), new Vector2(260f, 112f));
        // The track carries the Toggle and is the part that takes the pointer; the fill and the
        // knob are only drawn on top of it.
        var track = Box(panelRect, "Pause switch", UISprite.Pill, Color.FromHex("#C9D1DE"));
        Place(track.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -44f), new Vector2(150f, 80f));
        var toggle = track.GameObject.AddComponent<Toggle>();
        var fill = Box(track.RectTransform, "On", UISprite.Pill, _on);
        Fill(fill);
        // Without this the fill, which covers the whole track, would be a raycast target in front
        // of the Toggle.
        fill.RaycastTarget = false;
        var knob = Box(track.RectTransform, "Knob", UISprite.Circle, Color.White);
        knob.RaycastTarget = false;
        knob.ShadowOffset = new Vector2(0f, -3f);
        var knobRect = knob.RectTransform;
        // Anchor and pivot both sit at the middle of the track's left edge, so x is the gap to
        // that edge. The knob is 64 high in an 80-high track, which leaves 8 above and below; x =
        // 8 gives the same gap at the side.
        knobRect.AnchorMin = new Vector2(0f, 0.5f);
        knobRect.AnchorMax = new Vector2(0f, 0.5f);
        knobRect.Pivot = new Vector2(0f, 0.5f);
        knobRect.AnchoredPosition = new Vector2(8f, 0f);
        knobRect.SizeDelta = new Vector2(64f, 64f);
        toggle.Graphic = fill;
        toggle.Knob = knobRect;

        // Second row: the drop height and the runner's pace.
        var heightLabel = Label(panelRect, "Height label", "HEIGHT (m)", 40f, _ink, TextAnchor.MiddleLeft);
        // The second row's offset is 136 below the first row's -28, which clears that row's height
        // of 112.
        Place(heightLabel.RectTransform, new Vector2(0f, 1f), new Vector2(44f, -164f), new Vector2(250f, 84f));
        var fieldBox = Box(panelRect, "Height field", UISprite.RoundedRect(20f), _field);
        Place(fieldBox.RectTransform, new Vector2(0f, 1f), new Vector2(292f, -164f), new Vector2(140f, 84f));
        Outline(fieldBox, _fieldEdge, 3f);
        var field = fieldBox.GameObject.AddComponent<InputField>();
        field.ContentType = InputContentType.Decimal;
        // Four characters leave room for an entry such as 3.14. The dropper then keeps 3.14, while
        // the field is rewritten with one decimal as 3.1.
        field.CharacterLimit = 4;
        // Starts empty because SandboxControls.ShowHeight writes the dropper's actual height once
        // the scene starts.
        var fieldText = Label(fieldBox.RectTransform, "Text", "", 42f, _ink, TextAnchor.MiddleCenter);
        Fill(fieldText);
        // The hint repeats RagdollDropper's minimum and maximum drop height by hand, so it has to
        // change along with those constants.
        var placeholder = Label(fieldBox.RectTransform, "Placeholder", "1-8", 42f, _ink.WithAlpha(0.4f), TextAnchor.MiddleCenter);
        Fill(placeholder);
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;

        var paceLabel = Label(panelRect, "Pace label", "RUNNER", 40f, _ink, TextAnchor.MiddleRight);
        Place(paceLabel.RectTransform, new Vector2(1f, 1f), new Vector2(-316f, -164f), new Vector2(200f, 84f));
        var paceBox = Box(panelRect, "Pace", UISprite.RoundedRect(20f), _field);
        Place(paceBox.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -164f), new Vector2(260f, 84f));
        Outline(paceBox, _fieldEdge, 3f);
        var pace = paceBox.GameObject.AddComponent<Dropdown>();
        var caption = Label(paceBox.RectTransform, "Caption", "", 42f, _ink, TextAnchor.MiddleLeft);
        var captionRect = caption.RectTransform;
        captionRect.Stretch();
        // The caption is inset 26 on the left and 70 on the right, which keeps the 36-wide chevron
        // clear of the text and leaves 164 of the 260 units.
        captionRect.OffsetMin = new Vector2(26f, 0f);
        captionRect.OffsetMax = new Vector2(-70f, 0f);
        var chevron = Box(paceBox.RectTransform, "Chevron", UISprite.Chevron, _ink.WithAlpha(0.7f));
        chevron.RaycastTarget = false;
        Place(chevron.RectTransform, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(36f, 24f));
        // Options go in the order of Paces because SandboxControls.SetPace uses the chosen index
        // directly in that array.
        foreach (var (name, _) in SandboxControls.Paces)
            pace.AddOption(name);
        // Selecting silently is enough: SandboxControls.Start reads the value and sets the
        // runner's speed from it.
        pace.SetValueWithoutNotify(SandboxControls.DefaultPace);
        pace.CaptionText = caption;

        framing.Top = banner.RectTransform;
        framing.Bottom = panelRect;

        var controls = canvasObject.AddComponent<SandboxControls>();
        // These must be set before the component's Start runs, because it subscribes only to the
        // widgets it finds and does not look again later.
        controls.Dropper = dropper;
        controls.Pen = pen;
        controls.DropButton = button;
        controls.PauseToggle = toggle;
        controls.HeightField = field;
        controls.Runner = runner;
        controls.PaceDropdown = pace;
        return controls;
    }
}
