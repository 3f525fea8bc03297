using System.Text;
using Dodgeball.Engine.Input;

namespace Dodgeball.Engine.UI;

/// <summary>
/// A one-line text input: pressing it selects it, then typed characters are added at the end,
/// Backspace removes the last one, Enter submits and Escape gives the selection up. Characters that
/// the content type refuses are dropped; a character limit above zero caps the length. It shows its
/// text in <see cref="TextComponent"/>, or the placeholder while empty, with a blinking caret while
/// selected.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private const float BlinkPeriod = 1.06f;

    private string _text = "";
    [NonSerialized] private readonly StringBuilder _edit = new();
    [NonSerialized] private float _blink;
    [NonSerialized] private bool _focused;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter pressed, or the selection moved away, with the text as it stands.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent { get; set; }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>The longest text accepted; zero or less: no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => Set(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => Set(value ?? "", false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            EventSystem.Current?.SetSelected(this);
    }

    protected internal override void OnSelect()
    {
        _focused = true;
        _blink = 0f;
        Refresh();
    }

    protected internal override void OnDeselect()
    {
        if (!_focused)
            return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    internal void ProcessKeyboard(InputState input, float dt)
    {
        if (!_focused || !IsInteractable())
            return;
        _blink = (_blink + dt) % BlinkPeriod;
        var changed = false;
        _edit.Clear().Append(_text);
        var typed = input.TypedText;
        for (var i = 0; i < typed.Length; i++)
            changed |= TryAppend(typed[i]);
        if (input.GetKeyDown(Key.Backspace) && _edit.Length > 0)
        {
            _edit.Length--;
            changed = true;
        }
        if (changed)
            Set(_edit.ToString(), true);
        else
            RefreshCaret();

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
            EventSystem.Current?.SetSelected(null);
    }

    private bool TryAppend(char c)
    {
        if (char.IsControl(c) || (CharacterLimit > 0 && _edit.Length >= CharacterLimit))
            return false;
        if (!Accepts(c))
            return false;
        _edit.Append(c);
        return true;
    }

    private bool Accepts(char c)
    {
        switch (ContentType)
        {
            case InputContentType.Integer:
                return char.IsAsciiDigit(c) || (c == '-' && _edit.Length == 0);
            case InputContentType.Decimal:
                if (char.IsAsciiDigit(c) || (c == '-' && _edit.Length == 0))
                    return true;
                return c == '.' && !Contains(_edit, '.');
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder builder, char c)
    {
        for (var i = 0; i < builder.Length; i++)
            if (builder[i] == c)
                return true;
        return false;
    }

    private void Set(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == _text)
            return;
        _text = value;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (Placeholder != null)
            Placeholder.Enabled = _text.Length == 0 && !_focused;
        RefreshCaret();
    }

    // The caret is drawn as a trailing bar that blinks; only the shown string changes.
    private void RefreshCaret()
    {
        if (TextComponent == null)
            return;
        var caretOn = _focused && _blink < BlinkPeriod / 2f;
        var shown = caretOn ? _text + "|" : _text;
        if (TextComponent.Content != shown)
            TextComponent.Content = shown;
    }
}
