/*
 * Builds a settings screen on a NullPlatform, so that layout, pointer handling and drawing can be
 * measured without a window. The constructor starts an Application with an empty scene, creates
 * the element tree through Element and Label, and runs a frame over it before handing the screen
 * out. Callers then change Platform or Counter and go on with Frame or with System directly.
 * Dispose must be called at the end, as it stops the application and removes its temporary folder.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Bench.UI;

/// <summary>
/// A headless application showing one settings-like screen of 63 elements: a safe-area panel, a
/// header, a vertical layout group of nine rows (background, label, button with its text, switch
/// with its knob), a text input and a drop-down.
/// </summary>
internal sealed class CanvasScreen : IDisposable
{
    private readonly string _data;

    public CanvasScreen()
    {
        _data = Path.Combine(Path.GetTempPath(), "dodgeball-bench-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        Platform = new NullPlatform(540, 960);
        App = new Application(Platform, new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = _data, ContentRoot = _data });
        App.Scenes.RegisterComposer("Canvas", _ => { });
        // The build list names the composer registered just above, so index 0 is that empty scene,
        // and a frame runs on it before the first object is made.
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Canvas", null) });
        App.Scenes.LoadScene(0);
        App.RunFrame(1.0 / 60);

        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = Element("Panel", Canvas.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<SafeArea>();
        // Element puts the pivot in the middle, so -90, half of the 180 height, brings the
        // header's top edge level with the panel's.
        var header = Element("Header", panel, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -90f), new Vector2(0f, 180f));
        header.GameObject.AddComponent<Image>().Color = new Color(0.3f, 0.5f, 0.9f, 1f);
        Counter = Label(header, "Level 1");

        var list = Element("List", panel, new Vector2(0.05f, 0.15f), new Vector2(0.95f, 0.85f), Vector2.Zero, Vector2.Zero);
        Group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        Group.Padding = RectPadding.All(20f);
        Group.Spacing = 12f;
        Group.ControlChildHeight = true;
        // Each row adds six elements: itself, its label, the button, the button's label, the
        // switch and the knob. Nine rows give 54; the canvas, panel, header, list, field,
        // drop-down and the three labels outside the rows make up the other 9.
        // CanvasLayoutBenchmarks.Setup throws when the total is not 63, so change both together.
        for (var i = 0; i < 9; i++)
        {
            var row = Element("Row " + i, list, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f));
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110f;
            var background = row.GameObject.AddComponent<Image>();
            background.Sprite = UISprite.RoundedRect(24f);
            background.ShadowOffset = new Vector2(0f, -6f);
            Label(row, "Setting number " + i).Alignment = TextAnchor.MiddleLeft;

            // Measured from the row's right edge, the button spans -350 to -170 and the switch
            // below -140 to -20, which leaves 30 units between them.
            var button = Element("Button", row, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-260f, 0f), new Vector2(180f, 80f));
            button.GameObject.AddComponent<Image>().Sprite = UISprite.Pill;
            // The buttons of all nine rows add to the same counter.
            button.GameObject.AddComponent<Button>().OnClick.AddListener(() => Clicks++);
            Label(button, "Reset");

            var track = Element("Switch", row, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(120f, 64f));
            track.GameObject.AddComponent<Image>().Sprite = UISprite.Pill;
            var toggle = track.GameObject.AddComponent<Toggle>();
            // A knob 52 wide centred 30 from the track's left edge spans 4 to 56, so it starts
            // with a margin of 4.
            var knob = Element("Knob", track, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(52f, 52f));
            knob.GameObject.AddComponent<Image>().Sprite = UISprite.Circle;
            toggle.Knob = knob;
        }

        var fieldRect = Element("Field", panel, new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(700f, 100f));
        fieldRect.GameObject.AddComponent<Image>();
        Field = fieldRect.GameObject.AddComponent<InputField>();
        Field.TextComponent = Label(fieldRect, "");
        var dropdownRect = Element("Dropdown", panel, new Vector2(0.5f, 0.04f), new Vector2(0.5f, 0.04f), Vector2.Zero, new Vector2(700f, 100f));
        dropdownRect.GameObject.AddComponent<Image>();
        var dropdown = dropdownRect.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = Label(dropdownRect, "");
        dropdown.AddOptions(new[] { "Low", "Medium", "High" });

        App.RunFrame(1.0 / 60);
    }

    public Application App { get; }
    public NullPlatform Platform { get; }
    public Canvas Canvas { get; }
    public VerticalLayoutGroup Group { get; }
    public Text Counter { get; }
    public InputField Field { get; }
    public int Clicks { get; private set; }

    public UISystem System => App.GetSystem<UISystem>()!;

    public void Frame() => App.RunFrame(1.0 / 60);

    /// <summary>
    /// The application goes first because the folder is its data directory. An IOException from the
    /// delete is swallowed, so a leftover folder does not fail a benchmark.
    /// </summary>
    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fixes the pivot at the middle, so every position is that of the element's centre. Anchors
    /// from zero to one with a zero size make an element fill its parent, as the panel and the
    /// labels do.
    /// </summary>
    private static RectTransform Element(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        CanvasBuilder.Node(parent, name, anchorMin, anchorMax, new Vector2(0.5f), position, size);

    private static Text Label(RectTransform parent, string content)
    {
        var rect = Element("Label", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 40f;
        // The label covers its whole parent, so as a pointer target it would lie over the button
        // or field it belongs to.
        text.RaycastTarget = false;
        return text;
    }
}
