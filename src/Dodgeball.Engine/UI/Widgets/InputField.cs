using System.Text;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Events;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI.Widgets;

/// <summary>
/// A one-line text input: pressing it selects it, then typed characters are added at the end,
/// Backspace removes the last one (repeating while held), Enter submits and Escape gives the edit
/// up, putting back the text it started from; either ends the edit and gives the selection up.
/// Characters that the content type refuses are dropped; a character limit above zero caps the
/// length. Text set from code is kept as given (only the limit applies), so a value written by the
/// program is never altered. It shows its text in <see cref="TextComponent"/>, the placeholder while
/// the text is empty, and a blinking caret after the text while selected.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private const float BlinkPeriod = 1.06f;
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private Color _caretColor = new(0.2f, 0.22f, 0.31f, 1f);
    private float _caretWidth = 4f;

    // The caret's own object under the text, made on the first focus.
    private InputCaret? _caret;

    [NonSerialized] private readonly StringBuilder _edit = new();
    [NonSerialized] private string _textAtFocus = "";
    [NonSerialized] private float _blink;
    [NonSerialized] private float _backspaceHeld;
    [NonSerialized] private float _nextRepeat;
    [NonSerialized] private bool _focused;

    /// <summary>Runs with the new text whenever it changes, by typing or by a write of <see cref="Text"/>.</summary>
    internal UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>The edit ended (Enter, Escape, or the selection moved away), with the text as it stands.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter pressed while editing, with the text (before <see cref="OnEndEdit"/>).</summary>
    internal UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Where the text is shown; null shows nothing.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Refresh();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Refresh();
        }
    }

    /// <summary>Which typed characters are accepted (any by default); text set from code is not checked.</summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>The longest text accepted; zero or less: no limit.</summary>
    public int CharacterLimit { get; set; }

    internal Color CaretColor
    {
        get => _caretColor;
        set => _caretColor = value;
    }

    /// <summary>In canvas units.</summary>
    internal float CaretWidth
    {
        get => _caretWidth;
        set => _caretWidth = MathF.Max(0f, value);
    }

    /// <summary>Whether the field is being edited (selected and interactable).</summary>
    public bool IsFocused => _focused;

    /// <summary>The caret is shown this frame (focused, interactable, and in the lit half of its blink).</summary>
    internal bool IsCaretVisible => _focused && _blink < BlinkPeriod * 0.5f && IsInteractable();

    /// <summary>The text; null is kept as empty, and a longer text than the limit is cut to it.</summary>
    public string Text
    {
        get => _text;
        set => Set(value ?? "", true);
    }

    /// <summary>Sets <see cref="Text"/> without running <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Set(value ?? "", false);

    /// <summary>Starts editing, as a press on the field does.</summary>
    internal void ActivateInputField()
    {
        if (IsInteractable())
            EventSystem.Current?.SetSelected(this);
    }

    /// <summary>Ends editing, keeping the text.</summary>
    internal void DeactivateInputField()
    {
        var events = EventSystem.Current;
        if (events != null && events.Selected == this)
            events.SetSelected(null);
        else
            EndEdit();
    }

    /// <summary>Starts editing, when interactable.</summary>
    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <inheritdoc/>
    protected internal override void OnSelect()
    {
        if (!IsInteractable())
            return;
        _focused = true;
        _textAtFocus = _text;
        _blink = 0f;
        _backspaceHeld = 0f;
        EnsureCaret();
        Refresh();
    }

    /// <inheritdoc/>
    protected internal override void OnDeselect() => EndEdit();

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    internal void ProcessKeyboard(InputState input, float dt)
    {
        if (!_focused)
            return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        _blink = (_blink + dt) % BlinkPeriod;

        if (input.GetKeyDown(Key.Escape))
        {
            // Giving the edit up puts back what the field held when it was selected.
            Set(_textAtFocus, true);
            DeactivateInputField();
            return;
        }

        var typed = input.TypedText;
        var erase = Backspaces(input, dt);
        if (typed.Length > 0 || erase > 0)
        {
            _edit.Clear().Append(_text);
            for (var i = 0; i < typed.Length; i++)
                TryAppend(typed[i]);
            _edit.Length = Math.Max(0, _edit.Length - erase);
            if (!Matches(_edit, _text))
                Set(_edit.ToString(), true);
            // The caret stays lit while typing.
            _blink = 0f;
        }

        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
    }

    /// <summary>How many characters Backspace removes this frame: one on the press, then a steady repeat while held.</summary>
    private int Backspaces(InputState input, float dt)
    {
        if (!input.GetKey(Key.Backspace))
        {
            _backspaceHeld = 0f;
            return 0;
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            _backspaceHeld = 0f;
            _nextRepeat = RepeatDelay;
            return 1;
        }
        _backspaceHeld += dt;
        var count = 0;
        while (_backspaceHeld >= _nextRepeat)
        {
            count++;
            _nextRepeat += RepeatInterval;
        }
        return count;
    }

    private void EndEdit()
    {
        if (!_focused)
            return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    private void TryAppend(char c)
    {
        if (char.IsControl(c) || (CharacterLimit > 0 && _edit.Length >= CharacterLimit))
            return;
        if (Accepts(c))
            _edit.Append(c);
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
                return c == '.' && IndexOf(_edit, '.') < 0;
            default:
                return true;
        }
    }

    private static int IndexOf(StringBuilder builder, char c)
    {
        for (var i = 0; i < builder.Length; i++)
            if (builder[i] == c)
                return i;
        return -1;
    }

    private static bool Matches(StringBuilder builder, string text)
    {
        if (builder.Length != text.Length)
            return false;
        for (var i = 0; i < text.Length; i++)
            if (builder[i] != text[i])
                return false;
        return true;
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
        if (_placeholder != null && _placeholder.Enabled != (_text.Length == 0))
            _placeholder.Enabled = _text.Length == 0;
        if (_textComponent != null)
            _textComponent.Content = _text;
    }

    private void EnsureCaret()
    {
        if (_textComponent == null || (_caret != null && !_caret.IsDestroyed && _caret.Transform.Parent == _textComponent.Transform))
            return;
        var go = new GameObject("Caret");
        go.Transform.SetParent(_textComponent.Transform, false);
        go.AddComponent<RectTransform>().Stretch();
        _caret = go.AddComponent<InputCaret>();
        _caret.RaycastTarget = false;
        _caret.Field = this;
    }
}
