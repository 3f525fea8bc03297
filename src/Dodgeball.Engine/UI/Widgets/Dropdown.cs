using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Events;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI.Widgets;

/// <summary>
/// A choice among texts: it shows the chosen option in <see cref="CaptionText"/>, and a click opens
/// the list of options over everything else (a canvas of its own, sorted above all others), under
/// the control or above it when there is no room below. A click on an option chooses it and closes
/// the list; a click anywhere outside it, or Escape, closes it and changes nothing (that click does
/// not reach what lies under it). The list is made when it opens and removed when it closes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IUpdate
{
    /// <summary>The sort order of the open list's canvas: over every other canvas.</summary>
    internal const int ListSortOrder = 30000;

    private const float Padding = 10f;
    private const float Gap = 8f;
    private const float ScreenMargin = 12f;
    private const float CheckInset = 20f;
    private const float CheckSize = 0.45f;
    private const float ListFontSize = 42f;

    private static readonly UISprite _listSprite = UISprite.RoundedRect(22f);
    private static readonly UISprite _itemSprite = UISprite.RoundedRect(14f);
    private static readonly Color _listColor = Color.White;
    private static readonly Color _itemTextColor = new(0.2f, 0.22f, 0.31f, 1f);
    private static readonly Color _selectedItemColor = new(0.86f, 0.92f, 1f, 1f);
    private static readonly Color _checkColor = new(0.24f, 0.52f, 0.96f, 1f);

    private readonly List<string> _options = new();
    private int _value;
    private Text? _captionText;
    private float _itemHeight = 100f;

    [NonSerialized] private GameObject? _list;
    [NonSerialized] private Canvas? _listCanvas;
    [NonSerialized] private RectTransform? _listPanel;
    [NonSerialized] private readonly List<RectTransform> _items = new();
    [NonSerialized] private Rect _placedFor;
    [NonSerialized] private Vector2 _placedScreen;

    /// <summary>Runs with the new index when <see cref="Value"/> changes (a choice in the list or a write of it), not when it is set to what it was.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The option texts, in list order.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>The index of the chosen option, kept within the options (0 while there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The chosen option's text, or an empty text while there are no options.</summary>
    public string SelectedText => _value < _options.Count ? _options[_value] : "";

    /// <summary>Where the chosen option is shown.</summary>
    public Text? CaptionText
    {
        get => _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>The height of one option in the list, in canvas units (less when the list must squeeze onto the screen).</summary>
    internal float ItemHeight
    {
        get => _itemHeight;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "An item height must be positive");
            _itemHeight = value;
        }
    }

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list != null;

    /// <summary>The open list's panel (null while closed).</summary>
    internal RectTransform? ListPanel => _listPanel;

    /// <summary>The open list's option rows, in order (none while closed).</summary>
    public int ListItemCount => _items.Count;

    /// <summary>An option row of the open list, 0 to <see cref="ListItemCount"/> - 1.</summary>
    public RectTransform GetListItem(int index) => _items[index];

    /// <summary>Adds an option (not null) at the end; an open list closes.</summary>
    public void AddOption(string option)
    {
        ArgumentNullException.ThrowIfNull(option);
        _options.Add(option);
        OptionsChanged();
    }

    /// <summary>Adds options (none of them null) at the end; an open list closes.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var option in options)
        {
            ArgumentNullException.ThrowIfNull(option, nameof(options));
            _options.Add(option);
        }
        OptionsChanged();
    }

    /// <summary>Removes every option; the value goes back to 0, without notice.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        OptionsChanged();
    }

    /// <summary>Sets <see cref="Value"/> (kept within the options) without running <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>Shows the chosen option's text in the caption.</summary>
    internal void RefreshShownValue()
    {
        if (_captionText != null)
            _captionText.Content = SelectedText;
    }

    /// <summary>Opens the list, or closes it when open; nothing while not interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    /// <summary>Opens the list (nothing happens without options or outside a canvas).</summary>
    internal void Show()
    {
        if (IsExpanded || _options.Count == 0 || !IsActiveAndEnabled)
            return;
        var owner = RectTransform.Canvas;
        if (owner == null)
            return;
        Build(owner);
        Place();
    }

    /// <summary>Closes the list, if open.</summary>
    internal void Hide()
    {
        var list = _list;
        if (list == null)
            return;
        _list = null;
        _listCanvas = null;
        _listPanel = null;
        _items.Clear();
        // Off at once, so that it neither draws nor takes the pointer for the rest of this frame.
        list.SetActive(false);
        GameObject.Destroy(list);
    }

    /// <summary>Closes the open list on Escape and keeps it placed by the control when either moves or the window changes size.</summary>
    public void Update()
    {
        if (_list == null)
            return;
        if (GameObject.RequireApp().Input.GetKeyDown(Key.Escape))
        {
            Hide();
            return;
        }
        // Follow the control when it moves or the window changes size.
        var screen = RectTransform.ScreenRect;
        var platform = GameObject.RequireApp().Platform;
        if (screen != _placedFor || _placedScreen != new Vector2(platform.ScreenWidth, platform.ScreenHeight))
            Place();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    internal void Choose(int index)
    {
        Set(index, true);
        Hide();
    }

    private RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    private void Set(int value, bool notify)
    {
        value = Math.Clamp(value, 0, Math.Max(0, _options.Count - 1));
        if (value == _value)
            return;
        _value = value;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void OptionsChanged()
    {
        _value = Math.Clamp(_value, 0, Math.Max(0, _options.Count - 1));
        RefreshShownValue();
        Hide();
    }

    private void Build(Canvas owner)
    {
        var list = new GameObject("Dropdown List");
        list.SetActive(false);
        list.Transform.SetParent(owner.Transform, false);
        var canvas = list.AddComponent<Canvas>();
        canvas.ReferenceResolution = owner.ReferenceResolution;
        canvas.MatchWidthOrHeight = owner.MatchWidthOrHeight;
        canvas.SortOrder = ListSortOrder;

        // Under the list, the whole screen takes the click that closes it.
        var blocker = Child("Blocker", list.Transform);
        blocker.Stretch();
        var shield = blocker.GameObject.AddComponent<Image>();
        shield.Color = Color.Clear;
        blocker.GameObject.AddComponent<DropdownBlocker>().Owner = this;

        var panel = Child("List", list.Transform);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0f, 1f);
        var background = panel.GameObject.AddComponent<Image>();
        background.Sprite = _listSprite;
        background.Color = _listColor;
        background.ShadowOffset = new Vector2(0f, -8f);
        background.ShadowColor = new Color(0f, 0f, 0f, 0.18f);
        var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = RectPadding.All(Padding);

        _items.Clear();
        for (var i = 0; i < _options.Count; i++)
            _items.Add(Item(panel, i));

        _list = list;
        _listCanvas = canvas;
        _listPanel = panel;
        list.SetActive(true);
    }

    private RectTransform Item(RectTransform panel, int index)
    {
        var chosen = index == _value;
        var row = Child("Item " + index, panel.Transform);
        row.SizeDelta = new Vector2(0f, _itemHeight);
        var background = row.GameObject.AddComponent<Image>();
        background.Sprite = _itemSprite;
        background.Color = chosen ? _selectedItemColor : _listColor;
        var item = row.GameObject.AddComponent<DropdownItem>();
        item.Owner = this;
        item.Index = index;
        item.HighlightedColor = new Color(0.93f, 0.95f, 1f, 1f);
        item.PressScale = 1f;

        var label = Child("Label", row.Transform);
        label.Stretch();
        // Room on the right for the tick, on every row so that the labels line up.
        label.OffsetMin = new Vector2(24f, 0f);
        label.OffsetMax = new Vector2(-(CheckInset + CheckSize * _itemHeight + 10f), 0f);
        var text = label.GameObject.AddComponent<Text>();
        text.Content = _options[index];
        text.FontSize = ListFontSize;
        text.Overflow = TextOverflow.ShrinkToFit;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = _itemTextColor;
        text.RaycastTarget = false;

        if (chosen)
        {
            var check = Child("Check", row.Transform);
            check.AnchorMin = new Vector2(1f, 0.5f);
            check.AnchorMax = new Vector2(1f, 0.5f);
            check.Pivot = new Vector2(1f, 0.5f);
            check.AnchoredPosition = new Vector2(-CheckInset, 0f);
            check.SizeDelta = new Vector2(_itemHeight * CheckSize, _itemHeight * CheckSize);
            var tick = check.GameObject.AddComponent<Image>();
            tick.Sprite = UISprite.Check;
            tick.Color = _checkColor;
            tick.RaycastTarget = false;
        }
        return row;
    }

    /// <summary>Puts the list under the control, or above it, or (squeezing the rows) on the side with more room.</summary>
    private void Place()
    {
        if (_listCanvas == null || _listPanel == null)
            return;
        var platform = GameObject.RequireApp().Platform;
        _placedScreen = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        _placedFor = RectTransform.ScreenRect;
        var scale = _listCanvas.ScaleFactor;
        var control = new Rect(_placedFor.Position / scale, _placedFor.Size / scale);
        var canvasHeight = _placedScreen.Y / scale;

        var rows = _items.Count;
        var rowHeight = _itemHeight;
        var height = 2f * Padding + rows * rowHeight;
        var below = control.Y - Gap - ScreenMargin;
        var above = canvasHeight - control.YMax - Gap - ScreenMargin;
        float top;
        if (height <= below)
        {
            top = control.Y - Gap;
        }
        else if (height <= above)
        {
            top = control.YMax + Gap + height;
        }
        else
        {
            var room = MathF.Max(below, above);
            height = MathF.Max(room, 2f * Padding + rows);
            rowHeight = (height - 2f * Padding) / rows;
            top = below >= above ? control.Y - Gap : control.YMax + Gap + height;
        }
        for (var i = 0; i < rows; i++)
            _items[i].SizeDelta = new Vector2(0f, rowHeight);
        _listPanel.AnchoredPosition = new Vector2(control.X, top);
        _listPanel.SizeDelta = new Vector2(control.Width, height);
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }
}
