/*
 * Creates the admin objects, wires their controls to AdminScreenManager and the log console, and
 * hands the references back through their fields. Build makes the root and the window, then fills
 * the tab pages through one method each, and adds the floating button last. The rest are small
 * helpers: Box places an element by fractions of its parent, and Label, ButtonBox, InputBox and
 * Switch build controls on top of it. Handlers read the game from the admin component only when
 * pressed, because it is not known until AdminScreenManager.Init runs after Build. The statistic
 * rows also wait for Init; only their template is made here.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using static Dodgeball.Engine.UI.CanvasBuilder;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Frame.Core;
using Dodgeball.Presentation.Screens;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Tuning.Debug;
using Dodgeball.Tuning.LogConsole;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Tuning.Admin;

/// <summary>
/// Builds the admin screen on the game's canvas (1080 x 1920 reference units): the frame-rate and
/// memory read-outs, the floating button, and the window with its five tabs. Laid out in fractions
/// of each box, so it reads the same in any portrait window.
/// </summary>
public static class AdminWindowBuilder
{
    /// <summary>
    /// Number of text lines in the log list. It sets the height of a line as well, and the UP and
    /// DN buttons move by half of it.
    /// </summary>
    public const int LogLines = 18;

    public static readonly Color Panel = Color.FromHex("#23253A");
    public static readonly Color Field = Color.FromHex("#F4F5FA");
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Light = Color.FromHex("#E8EAF2");
    public static readonly Color Muted = Color.FromHex("#9AA3B8");
    public static readonly Color Green = Color.FromHex("#3CCB5A");
    public static readonly Color Red = Color.FromHex("#FF5A5F");
    /// <summary>
    /// The same value as the admin component's selected tab colour; the two are separate constants
    /// and have to be changed together.
    /// </summary>
    public static readonly Color Blue = Color.FromHex("#4D96FF");
    public static readonly Color Orange = Color.FromHex("#FF9F1C");
    /// <summary>
    /// The same value as the unselected tab colour, so a new tab or section button already looks
    /// unselected before SetButtonsColors first runs.
    /// </summary>
    public static readonly Color Slate = Color.FromHex("#3A3D58");

    /// <summary>
    /// Both sprites are shared by the elements built here: the smaller corner serves controls and
    /// rows, the larger one the window's card.
    /// </summary>
    private static readonly UISprite _round = UISprite.RoundedRect(18f);
    private static readonly UISprite _card = UISprite.RoundedRect(36f);

    /// <summary>Builds the admin screen as the last child of the canvas, so it lies over every screen.</summary>
    public static AdminScreenManager Build(Transform canvasRoot, CoreUIManager ui, TweakableManager? tweakables, bool allowPanelDisplay)
    {
        var root = Box("Admin", canvasRoot, 0f, 0f, 1f, 1f);
        var admin = root.GameObject.AddComponent<AdminScreenManager>();
        // Set before anything can call Init, which decides from it whether the panel is available.
        admin._allowPanelDisplay = allowPanelDisplay;
        ui.AdminPanel = admin;

        // The console sits on the root and not in the window, so it stays active while the window
        // is switched off.
        var console = root.GameObject.AddComponent<DebugLogManager>();
        admin._debugLogManager = console;
        BuildReadouts(root.Transform, admin, ui);

        var window = Box("Window", root.Transform, 0f, 0f, 1f, 1f);
        // The rectangle covers the whole screen, so with the window open touches beside the card
        // are left out of play too.
        admin.WindowRect = window;
        admin._adminWindowCanvasGroup = window.GameObject.AddComponent<CanvasGroup>();
        // The dimming layer takes the pointer, so a press beside the card does not reach the
        // screens under it.
        Img(window, null, new Color(0.04f, 0.05f, 0.12f, 0.55f), raycast: true);
        var card = Box("Card", window.Transform, 0.02f, 0.012f, 0.98f, 0.955f);
        Img(card, _card, Panel, raycast: true);

        var title = Label("Title", Box("TitleBox", card.Transform, 0.04f, 0.935f, 0.7f, 0.99f), "ADMIN PANEL", 52f, Light);
        title.Alignment = TextAnchor.MiddleLeft;
        var close = ButtonBox("CloseButton", card.Transform, 0.84f, 0.94f, 0.97f, 0.99f, "X", Red, 48f);
        close.OnClick.AddListener(admin.ShowPopup);

        // The order here fixes the index of each button, and the assignments below rely on it.
        var tabs = new[] { "INFO", "LOGS", "CUSTOM", "TUNING", "STATS" };
        var tabButtons = new Button[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Steps of 0.19 with a width of 0.18 leave gaps of 0.01; the fifth button runs from
            // 0.79 to 0.97.
            var x0 = 0.03f + i * 0.19f;
            tabButtons[i] = ButtonBox("Tab" + tabs[i], card.Transform, x0, 0.87f, x0 + 0.18f, 0.925f, tabs[i], Slate, 36f);
        }
        admin._infoButton = tabButtons[0];
        admin._logButton = tabButtons[1];
        admin._customButton = tabButtons[2];
        admin._tweakableButton = tabButtons[3];
        admin._gameStatsButton = tabButtons[4];
        tabButtons[0].OnClick.AddListener(admin.ShowInfoTab);
        tabButtons[1].OnClick.AddListener(admin.ShowLogTab);
        tabButtons[2].OnClick.AddListener(admin.ShowCustomTab);
        tabButtons[3].OnClick.AddListener(admin.ShowTweakableTab);
        tabButtons[4].OnClick.AddListener(admin.ShowGameStatsTab);

        // The five pages fill the same area of the card, and ShowTab leaves one of them active.
        admin._infoTab = Page("InfoTab", card.Transform).GameObject;
        admin._logTab = Page("LogsTab", card.Transform).GameObject;
        admin._customTab = Page("CustomTab", card.Transform).GameObject;
        admin._tweakableTab = Page("TuningTab", card.Transform).GameObject;
        admin._gameStatsTab = Page("StatsTab", card.Transform).GameObject;
        // The component is there for certain, because Page returned it from the same object a
        // moment ago.
        BuildInfo(admin._infoTab.GetComponent<RectTransform>()!, admin);
        BuildLogs(admin._logTab.GetComponent<RectTransform>()!, console);
        BuildCustom(admin._customTab.GetComponent<RectTransform>()!, admin, tweakables);
        BuildTuning(admin._tweakableTab.GetComponent<RectTransform>()!, admin);
        BuildStats(admin._gameStatsTab.GetComponent<RectTransform>()!, admin);
        // Has to follow the assignment of all pages and buttons, since the first ShowTab collects
        // them once and keeps the lists.
        admin.ShowTab(TabType.AdminTab);
        // The window is built active and switched off at the end; SetWindowVisible switches it on
        // again when it opens.
        window.GameObject.SetActive(false);

        // Added after the window as a later child of the root, so the button lies over it.
        BuildPopup(root.Transform, admin, console);
        return admin;
    }

    /// <summary>A row of the tweakable fields panel: description and value, the three inputs, apply, plus and minus.</summary>
    public static TweakableDisplayer BuildTweakableRowTemplate()
    {
        // The row is a template to be copied for each field. Its input, switch and dropdown occupy
        // the same box, so whoever fills a copy should leave only the fitting one active.
        var template = GameObject.CreateTemplate("TweakableRow");
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(960f, 130f);
        // Gives the layout group of the fields panel, which controls the height of its children, a
        // height to use for the row.
        template.AddComponent<LayoutElement>().PreferredHeight = 130f;
        Img(rect, _round, Slate);
        var row = template.AddComponent<TweakableDisplayer>();
        row.descripion = Label("Description", Box("DescriptionBox", rect.Transform, 0.02f, 0.5f, 0.6f, 1f), "", 28f, Light);
        row.descripion.Alignment = TextAnchor.MiddleLeft;
        row.currentValue = Label("Value", Box("ValueBox", rect.Transform, 0.02f, 0f, 0.6f, 0.5f), "", 30f, Muted);
        row.currentValue.Alignment = TextAnchor.MiddleLeft;
        row.inputField = InputBox("Input", rect.Transform, 0.61f, 0.15f, 0.78f, 0.85f, InputContentType.Standard);
        // The switch's button is not needed here, because Switch has already connected it to flip
        // the state.
        row.toggleButton = Switch("Toggle", rect.Transform, 0.61f, 0.15f, 0.78f, 0.85f, out _);
        var dropdownRect = Box("Dropdown", rect.Transform, 0.61f, 0.15f, 0.78f, 0.85f);
        Img(dropdownRect, _round, Field, raycast: true);
        var dropdown = dropdownRect.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = Label("Caption", Box("CaptionBox", dropdownRect.Transform, 0.05f, 0f, 0.95f, 1f), "", 30f, Ink);
        row.dropdown = dropdown;
        row.substractButton = ButtonBox("Minus", rect.Transform, 0.79f, 0.15f, 0.85f, 0.85f, "-", Slate, 40f);
        row.addButton = ButtonBox("Plus", rect.Transform, 0.86f, 0.15f, 0.92f, 0.85f, "+", Slate, 40f);
        row.applyButton = ButtonBox("Apply", rect.Transform, 0.93f, 0.15f, 0.99f, 0.85f, "OK", Green, 30f);
        return row;
    }

    private static void BuildReadouts(Transform root, AdminScreenManager admin, CoreUIManager ui)
    {
        // Both boxes hang from the top left corner. The first spans 200 to 270 units below the top
        // and the second starts at 280, leaving a gap of 10.
        var fpsBox = Node(root, "FPS", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -200f), new Vector2(170f, 70f));
        Img(fpsBox, _round, new Color(0.08f, 0.1f, 0.22f, 0.55f));
        var fpsText = Label("Text", Box("TextBox", fpsBox.Transform, 0f, 0f, 1f, 1f), "--", 46f, Light);
        var fps = fpsBox.GameObject.AddComponent<FPSCounter>();
        fps.txt = fpsText;
        var memoryBox = Node(root, "Memory", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -280f), new Vector2(220f, 70f));
        Img(memoryBox, _round, new Color(0.08f, 0.1f, 0.22f, 0.55f));
        var memory = memoryBox.GameObject.AddComponent<MemoryUsage>();
        memory._txt = Label("Text", Box("TextBox", memoryBox.Transform, 0f, 0f, 1f, 1f), "--.- %", 42f, Light);
        // The admin component gets the objects, to switch them on and off, while the UI manager
        // gets the texts inside them.
        admin._fpsText = fpsBox.GameObject;
        admin._memoryText = memoryBox.GameObject;
        ui.txtFPS = fpsText;
        ui.txtMemory = memory._txt;
        // Hidden until AdminScreenManager.Init or a switch applies the read-out flags.
        fpsBox.GameObject.SetActive(false);
        memoryBox.GameObject.SetActive(false);
    }

    private static void BuildPopup(Transform root, AdminScreenManager admin, DebugLogManager console)
    {
        // Anchored to the bottom left corner with the pivot in its middle, so the position is the
        // button's centre: 1010 plus half of 130 ends at 1075 of the 1080 units. The first Snap
        // then moves it to an edge.
        var rect = Node(root, "AdminPopup", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(1010f, 1100f), new Vector2(130f, 130f));
        var image = Img(rect, UISprite.Circle, Slate, raycast: true);
        Outline(image, Light, 6f);
        // AdminPopup.Init finds this group and hides the button through it.
        rect.GameObject.AddComponent<CanvasGroup>();
        Label("Label", Box("LabelBox", rect.Transform, 0f, 0f, 1f, 1f), "ADM", 38f, Light);
        // Centred 14 units inside the button's top right corner. Its image does not take the
        // pointer, so a press on it is left to the button underneath.
        var badge = Node(rect.Transform, "Badge", Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-14f, -14f), new Vector2(64f, 64f));
        Img(badge, UISprite.Circle, Red);
        var count = Label("Count", Box("CountBox", badge.Transform, 0f, 0f, 1f, 1f), "0", 32f, Color.White);
        var popup = rect.GameObject.AddComponent<AdminPopup>();
        popup._adminManager = admin;
        var counter = rect.GameObject.AddComponent<DebugLogPopup>();
        counter.Console = console;
        counter.CountText = count;
        counter.Badge = badge.GameObject;
        // AdminPopup.Init and Show pass on to this counter, so it must be linked before Init runs.
        popup._logPopup = counter;
        admin._popupManager = popup;
    }

    private static void BuildInfo(RectTransform page, AdminScreenManager admin)
    {
        // Rows 0 to 2 are split into two halves, and row 6 stays empty to set the hint apart.
        admin._buildVersion = RowLabel(page, 0, 0f, 0.5f, "Version : 0");
        admin._isReleaseText = RowLabel(page, 0, 0.5f, 1f, "Is release ? No");
        // The handler flips the admin component's flag, while the switch flips its own state. Init
        // copies the flag into the switch, which keeps the two in step.
        admin._fpsToggle = SwitchRow(page, 1, 0f, 0.5f, "FPS", admin.ToggleFps);
        admin._memoryToggle = SwitchRow(page, 1, 0.5f, 1f, "Memory", admin.ToggleMemory);
        admin._shortcutToggle = SwitchRow(page, 2, 0f, 0.5f, "Shortcut", admin.ToggleShortcut);
        admin._adminScreenVisibilityButtonToggle = SwitchRow(page, 2, 0.5f, 1f, "Button", admin.ToggleAdminButtonVisibility);
        var (y0, y1) = Row(3);
        ButtonBox("WinButton", page.Transform, 0f, y0, 0.32f, y1, "WIN", Green, 44f).OnClick.AddListener(admin.OnWinButtonClicked);
        ButtonBox("FailButton", page.Transform, 0.34f, y0, 0.66f, y1, "FAIL", Red, 44f).OnClick.AddListener(admin.OnFailButtonClicked);
        ButtonBox("FinishButton", page.Transform, 0.68f, y0, 1f, y1, "FINISH", Blue, 40f).OnClick.AddListener(admin.FinishLevel);
        // The lambda drops the returned bool, as the handler type returns nothing; a rejected
        // entry simply leaves the window open.
        InputRow(page, 4, "Set level", "SetLevel", InputContentType.Integer, input => admin.OverrideLevel(input));
        InputRow(page, 5, "Time scale", "TimeScale", InputContentType.Decimal, admin.SetTimeScale);
        var hint = RowLabel(page, 7, 0f, 1f, "F1 opens and closes this window");
        hint.Color = Muted;
    }

    private static void BuildLogs(RectTransform page, DebugLogManager console)
    {
        var levels = new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error };
        var names = new[] { "Info", "Warnings", "Errors" };
        for (var i = 0; i < levels.Length; i++)
        {
            // A copy made inside the loop, so each filter keeps its own level when pressed later.
            var level = levels[i];
            var x0 = i * 0.2f;
            var toggle = Switch("Filter" + names[i], page.Transform, x0, 0.93f, x0 + 0.19f, 1f, out var button);
            // The filters start switched on, which has to match the levels the console shows at
            // the start, since a press only flips both.
            toggle.State = true;
            // Both texts show the level's name, so only the colour tells the state: the level's
            // own when on, the muted one when off.
            toggle._textOn!.Content = names[i];
            toggle._textOff!.Content = names[i];
            toggle._textOn.Color = DebugLogManager.ColorOf(level);
            // Switch has already run this once, before the state and the texts were changed, so
            // the look has to be refreshed.
            toggle.InitToggle();
            button.OnClick.AddListener(() => console.ToggleShown(level));
        }
        ButtonBox("Clear", page.Transform, 0.62f, 0.93f, 0.8f, 1f, "CLEAR", Slate, 34f).OnClick.AddListener(console.Clear);
        var list = Box("Lines", page.Transform, 0f, 0f, 0.86f, 0.91f);
        Img(list, _round, new Color(0.1f, 0.11f, 0.19f, 1f), raycast: true);
        console.ScrollArea = list;
        var lines = new Text[LogLines];
        for (var i = 0; i < LogLines; i++)
        {
            var y1 = 1f - i / (float)LogLines;
            var line = Label("Line" + i, Box("LineBox" + i, list.Transform, 0.02f, y1 - 1f / LogLines, 0.99f, y1), "", 28f, DebugLogManager.InfoColor);
            line.Alignment = TextAnchor.MiddleLeft;
            lines[i] = line;
        }
        console.Lines = lines;
        // With 18 lines a press moves by 9, so half of the previous lines stay in view; a positive
        // number scrolls one way and a negative one the other.
        ButtonBox("Up", page.Transform, 0.88f, 0.76f, 1f, 0.91f, "UP", Slate, 32f).OnClick.AddListener(() => console.ScrollBy(LogLines / 2));
        ButtonBox("Down", page.Transform, 0.88f, 0.59f, 1f, 0.74f, "DN", Slate, 32f).OnClick.AddListener(() => console.ScrollBy(-LogLines / 2));
        ButtonBox("Newest", page.Transform, 0.88f, 0.42f, 1f, 0.57f, "END", Slate, 32f).OnClick.AddListener(console.ScrollToNewest);
        console.ScrollLabel = Label("Scroll", Box("ScrollBox", page.Transform, 0.86f, 0.32f, 1f, 0.4f), "newest", 26f, Muted);
    }

    private static void BuildCustom(RectTransform page, AdminScreenManager admin, TweakableManager? tweakables)
    {
        // The actions are lambdas because _coreGame is still null while the page is built; it is
        // looked up at the press, and a press without a game skips the calls on it. The tutorial
        // entry stores level 0 before it starts the new game, so the order of its steps matters.
        var actions = new (string Label, Color Color, Action Act)[]
        {
            ("RESET SAVE", Red, () => admin._coreGame?.OnClearSavedData()),
            ("+100 COINS", Orange, () => InfoGamestat.AddToValuePersistent(EnumGamestatTypeStd.SoftCurrency, 100f)),
            ("RESTART LEVEL", Blue, () => { admin.ShowPopup(); admin._coreGame?.OnNewGame(); }),
            ("REPLAY TUTORIAL", Blue, () => { InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 0); admin.ShowPopup(); admin._coreGame?.OnNewGame(); }),
            ("LOG TEST ERROR", Slate, () => Log.Error(CrashTesterBehavior.Message)),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            // The fifth action ends at about 0.44, just above the fields panel, which begins at
            // 0.42. A sixth would reach down to about 0.33 and overlap that panel.
            var (y0, y1) = Row(i);
            var a = actions[i];
            ButtonBox("Custom" + i, page.Transform, 0.1f, y0, 0.9f, y1, a.Label, a.Color, 40f).OnClick.AddListener(a.Act);
        }
        // Without a manager for tweakable fields, the page ends with the action buttons.
        if (tweakables == null)
            return;
        // The tweakable fields panel, for components a developer registers while working on them.
        var fields = Box("TweakableFields", page.Transform, 0f, 0f, 1f, 0.42f);
        var layout = fields.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        // The manager receives the container and the row template; no rows are made here.
        tweakables.UIContainer = fields;
        tweakables.UITemplate = BuildTweakableRowTemplate();
    }

    private static void BuildTuning(RectTransform page, AdminScreenManager admin)
    {
        var owners = new[] { TweakOwner.Player, TweakOwner.Enemy, TweakOwner.Camera };
        var names = new[] { "PLAYER", "ENEMIES", "CAMERA" };
        var sections = new GameObject[owners.Length];
        var buttons = new Button[owners.Length];
        for (var s = 0; s < owners.Length; s++)
        {
            // Three buttons of 0.33 at steps of 0.335 fill the width exactly, the last one from
            // 0.67 to 1.
            var x0 = s * 0.335f;
            buttons[s] = ButtonBox("Section" + names[s], page.Transform, x0, 0.94f, x0 + 0.33f, 1f, names[s], Slate, 36f);
            var section = Box(names[s], page.Transform, 0f, 0f, 1f, 0.925f);
            sections[s] = section.GameObject;
            var n = 0;
            var all = TuningIds.All;
            // Counted first, because the height of a row depends on how many rows the section will
            // hold.
            var perSection = 0;
            for (var i = 0; i < all.Count; i++)
                if (all[i].Owner == owners[s])
                    perSection++;
            // A section is divided into at least 13 slots, so a short one keeps normal row heights
            // and leaves space below. With 20 rows, each slot is 0.05 of the section.
            var height = 1f / Math.Max(perSection, 13);
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Owner != owners[s])
                    continue;
                // The slot follows n, which counts only this owner's rows, and not i, which runs
                // over the entries of all owners. A row fills 92% of its slot and the rest is the
                // gap.
                var y1 = 1f - n * height;
                BuildTuningRow(section.Transform, admin, all[i], y1 - height * 0.92f, y1);
                n++;
            }
        }
        for (var s = 0; s < owners.Length; s++)
        {
            // The handlers need these copies: the loop variable is shared, and by the time of a
            // press it would be 3, past the end of both arrays.
            var shown = sections[s];
            var button = buttons[s];
            button.OnClick.AddListener(() =>
            {
                AdminScreenManager.SetActiveOrInactive(shown, new List<GameObject>(sections));
                admin.SetButtonsColors(button, new List<Button>(buttons));
            });
        }
        // Applies the same two steps as a press on the first button, so the page opens with the
        // player's rows alone.
        AdminScreenManager.SetActiveOrInactive(sections[0], new List<GameObject>(sections));
        admin.SetButtonsColors(buttons[0], new List<Button>(buttons));
    }

    private static void BuildTuningRow(Transform parent, AdminScreenManager admin, (TweakOwner Owner, int Id, string Name) entry, float y0, float y1)
    {
        // The name combines owner and id, so rows of different owners with the same id can still
        // be told apart.
        var rect = Box("Tune" + entry.Owner + entry.Id, parent, 0f, y0, 1f, y1);
        Img(rect, _round, Slate);
        var row = rect.GameObject.AddComponent<TuningRow>();
        // Owner and id are what ReadRow and SendRow use to pick the getter or the event, so both
        // must be set for the buttons to reach the right value.
        row.owner = entry.Owner;
        row.id = entry.Id;
        row.label = Label("Name", Box("NameBox", rect.Transform, 0.03f, 0f, 0.5f, 1f), entry.Id + "  " + entry.Name, 32f, Light);
        row.label.Alignment = TextAnchor.MiddleLeft;
        row.label.Overflow = TextOverflow.ShrinkToFit;
        row.input = InputBox("Input", rect.Transform, 0.51f, 0.12f, 0.74f, 0.88f, InputContentType.Decimal);
        row.readButton = ButtonBox("Read", rect.Transform, 0.755f, 0.12f, 0.865f, 0.88f, "GET", Blue, 30f);
        row.sendButton = ButtonBox("Send", rect.Transform, 0.875f, 0.12f, 0.985f, 0.88f, "SET", Green, 30f);
        // The row itself is captured, and its input is read at the press, so SET sends whatever
        // the field holds then. SendRow's result is dropped.
        row.readButton.OnClick.AddListener(() => admin.ReadRow(row));
        row.sendButton.OnClick.AddListener(() => admin.SendRow(row));
    }

    private static void BuildStats(RectTransform page, AdminScreenManager admin)
    {
        var content = Box("Rows", page.Transform, 0f, 0f, 1f, 1f);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14f;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        // InstantiateGameStatOverride puts its rows into this box, and the layout group stacks
        // them.
        admin._ScrollViewContent = content;

        var template = GameObject.CreateTemplate("GameStatOverride");
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(0f, 104f);
        // The layout group controls the heights of the rows, so the height is given here as a
        // preference too.
        template.AddComponent<LayoutElement>().PreferredHeight = 104f;
        var row = template.AddComponent<GameStatOverrideRow>();
        row.input = InputBox("Input", rect.Transform, 0f, 0.08f, 0.3f, 0.92f, InputContentType.Integer);
        row.button = ButtonBox("Button", rect.Transform, 0.32f, 0.08f, 1f, 0.92f, "Override", Slate, 36f);
        // The label is the button's own text, found among its children; each copy has it replaced
        // by "Override" and the name of its statistic.
        row.label = row.button.GetComponentInChildren<Text>();
        admin._gameStatOverrideTemplate = row;
    }

    // Rows of a page: eight to a page, top down.
    private static (float Y0, float Y1) Row(int index)
    {
        // Each row takes 0.115 of the page and fills 85% of that. Row 3 runs from about 0.557 to
        // 0.655, and row 7, the last of eight, ends at about 0.097.
        const float step = 0.115f;
        var y1 = 1f - index * step;
        return (y1 - step * 0.85f, y1);
    }

    /// <summary>
    /// The top at 0.855 stays below the tab buttons, which start at 0.87 of the card.
    /// </summary>
    private static RectTransform Page(string name, Transform card) => Box(name, card, 0.04f, 0.02f, 0.96f, 0.855f);

    private static Text RowLabel(RectTransform page, int row, float x0, float x1, string text)
    {
        var (y0, y1) = Row(row);
        var label = Label("Label", Box("LabelBox" + row + "_" + x0, page.Transform, x0, y0, x1, y1), text, 38f, Light);
        label.Alignment = TextAnchor.MiddleLeft;
        // A text too long for its part of the row gets smaller instead of running into its
        // neighbour.
        label.Overflow = TextOverflow.ShrinkToFit;
        return label;
    }

    private static ToggleButton SwitchRow(RectTransform page, int row, float x0, float x1, string name, Action handler)
    {
        var (y0, y1) = Row(row);
        // The label takes 55% of the given width and the switch starts at 56%. For the right half,
        // from 0.5 to 1, the label ends at 0.775 and the switch runs from 0.78 to 0.98.
        var label = Label("Label", Box(name + "Label", page.Transform, x0, y0, x0 + (x1 - x0) * 0.55f, y1), name, 38f, Light);
        label.Alignment = TextAnchor.MiddleLeft;
        var toggle = Switch(name + "Switch", page.Transform, x0 + (x1 - x0) * 0.56f, y0 + 0.01f, x1 - 0.02f, y1 - 0.01f, out var button);
        button.OnClick.AddListener(handler);
        return toggle;
    }

    private static void InputRow(RectTransform page, int row, string label, string name, InputContentType type, Action<InputField> apply)
    {
        var (y0, y1) = Row(row);
        var text = Label("Label", Box(name + "Label", page.Transform, 0f, y0, 0.36f, y1), label, 38f, Light);
        text.Alignment = TextAnchor.MiddleLeft;
        var input = InputBox(name + "Input", page.Transform, 0.37f, y0, 0.7f, y1, type);
        // The input is handed to the action at the press, so nothing is applied while the user is
        // still typing.
        ButtonBox(name + "Button", page.Transform, 0.72f, y0, 1f, y1, "SET", Blue, 40f).OnClick.AddListener(() => apply(input));
    }

    // A two-state switch: its button flips the look first, then runs the handlers added after.
    private static ToggleButton Switch(string name, Transform parent, float x0, float y0, float x1, float y1, out Button button)
    {
        var rect = Box(name, parent, x0, y0, x1, y1);
        var image = Img(rect, _round, Slate, raycast: true);
        var toggle = rect.GameObject.AddComponent<ToggleButton>();
        toggle._buttonImage = image;
        // Both states use the same sprite, so only the two texts show which one is on.
        toggle._toggleOn = _round;
        toggle._toggleOff = _round;
        toggle._useText = true;
        toggle._textOn = Label("On", Box("OnBox", rect.Transform, 0f, 0f, 1f, 1f), "ON", 36f, Green);
        toggle._textOff = Label("Off", Box("OffBox", rect.Transform, 0f, 0f, 1f, 1f), "OFF", 36f, Muted);
        button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(toggle.Toggle);
        // Shows the state the switch has now; a caller that sets State afterwards has to call
        // InitToggle again, as BuildLogs and AdminScreenManager.Init do.
        toggle.InitToggle();
        return toggle;
    }

    private static InputField InputBox(string name, Transform parent, float x0, float y0, float x1, float y1, InputContentType type)
    {
        var rect = Box(name, parent, x0, y0, x1, y1);
        var image = Img(rect, _round, Field, raycast: true);
        var input = rect.GameObject.AddComponent<InputField>();
        input.TargetGraphic = image;
        input.ContentType = type;
        input.CharacterLimit = 24;
        // Placeholder and text lie in the same box, with the same margins and alignment, so typed
        // text appears where the hint stood.
        var placeholder = Label("Placeholder", Box("PlaceholderBox", rect.Transform, 0.06f, 0f, 0.94f, 1f), "value", 32f, Muted);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        var text = Label("Text", Box("TextBox", rect.Transform, 0.06f, 0f, 0.94f, 1f), "", 34f, Ink);
        text.Alignment = TextAnchor.MiddleLeft;
        input.Placeholder = placeholder;
        input.TextComponent = text;
        return input;
    }

    private static Button ButtonBox(string name, Transform parent, float x0, float y0, float x1, float y1, string label, Color color, float fontSize)
    {
        var rect = Box(name, parent, x0, y0, x1, y1);
        var image = Img(rect, _round, color, raycast: true);
        var text = Label("Label", Box("LabelBox", rect.Transform, 0.04f, 0f, 0.96f, 1f), label, fontSize, Color.White);
        // Lets long labels, such as those of the statistic rows, shrink to the width of the
        // button.
        text.Overflow = TextOverflow.ShrinkToFit;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// The corners are given as anchors with no offset or extra size, so the box follows its parent
    /// at any size: 0 to 0.5 across is always the left half. Y counts from the bottom.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, float x0, float y0, float x1, float y1) =>
        Node(parent, name, new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    // Admin elements take the pointer only where asked.
    private static Image Img(RectTransform rect, UISprite? sprite, Color color, bool raycast = false) =>
        AddImage(rect, sprite, color, raycast);

    private static Text Label(string name, RectTransform box, string content, float fontSize, Color color)
    {
        // Replaces the name the box was created with, so the object ends up as "Title" and not as
        // "TitleBox".
        box.GameObject.Name = name;
        return AddText(box, content, fontSize, color, TextAnchor.MiddleCenter);
    }
}
