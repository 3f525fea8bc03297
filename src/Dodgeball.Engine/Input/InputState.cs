using System.Numerics;
using System.Text;

namespace Dodgeball.Engine.Input;

/// <summary>
/// What the pointer and keyboard did this frame. A source (a window backend or a script) writes the
/// raw state with <see cref="SetPointer"/>, <see cref="SetKey"/> and <see cref="AddText"/>;
/// <see cref="BeginFrame"/> derives the pressed and released edges.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Backquote + 1;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly StringBuilder _typed = new();
    private string _typedText = "";
    private bool _pointerHeld;
    private bool _pointerHeldBefore;
    private bool _pointerTapped;
    private Vector2 _pointerPosition;
    private Vector2 _pointerPositionBefore;

    /// <summary>The primary pointer (mouse button or first finger) is down.</summary>
    public bool PointerHeld => _pointerHeld;
    /// <summary>The primary pointer went down this frame (or was tapped and released before it).</summary>
    public bool PointerPressed => (_pointerHeld && !_pointerHeldBefore) || _pointerTapped;
    /// <summary>The primary pointer came up this frame (or was tapped and released before it).</summary>
    public bool PointerReleased => (!_pointerHeld && _pointerHeldBefore) || _pointerTapped;

    /// <summary>A press and its release both came since the last frame: this frame is pressed and released at once.</summary>
    internal bool PointerTapped => _pointerTapped;

    /// <summary>Pointer position in pixels with the origin at the bottom left.</summary>
    public Vector2 PointerPosition => _pointerPosition;
    internal Vector2 PointerDelta => _pointerPosition - _pointerPositionBefore;

    /// <summary>A mouse counts as one touch while its button is held (and on its release frame).</summary>
    public int TouchCount => _pointerHeld || PointerReleased ? 1 : 0;

    /// <summary>The touch at index 0 while <see cref="TouchCount"/> is 1, with the phase of this frame; any other index throws.</summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            throw new ArgumentOutOfRangeException(nameof(index), "No touch " + index + " this frame");
        var phase = PointerPressed ? TouchPhase.Began : PointerReleased ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, _pointerPosition, PointerDelta, phase);
    }

    /// <summary>Wheel movement this frame, in notches; positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame, for text fields.</summary>
    internal string TypedText => _typedText;

    internal bool GetKey(Key key) => _keys[(int)key];
    /// <summary>Whether the key went down this frame (not held from the frame before).</summary>
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];
    internal bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    internal bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < KeyCount; i++)
                if (_keys[i] && !_keysBefore[i])
                    return true;
            return false;
        }
    }

    /// <summary>Remembers last frame's state so that this frame's writes produce edges.</summary>
    public void BeginFrame()
    {
        _pointerHeldBefore = _pointerHeld;
        _pointerPositionBefore = _pointerPosition;
        _pointerTapped = false;
        Array.Copy(_keys, _keysBefore, KeyCount);
        _typed.Clear();
        _typedText = "";
        ScrollDelta = 0;
    }

    /// <summary>Writes whether the primary pointer is held and where it is, in pixels from the bottom left.</summary>
    public void SetPointer(bool held, Vector2 position)
    {
        _pointerHeld = held;
        _pointerPosition = position;
    }

    /// <summary>
    /// A press and its release that both came between two frames (a quick tap on a touchpad or a
    /// screen): the button is up again, yet this frame reports the press and the release.
    /// </summary>
    public void SetPointerTap(Vector2 position)
    {
        _pointerTapped = !_pointerHeldBefore;
        _pointerHeld = false;
        _pointerPosition = position;
    }

    /// <summary>Writes whether a key is held now; its down edge is derived against the last frame.</summary>
    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    /// <summary>Adds a character typed this frame, for text fields.</summary>
    public void AddText(char c)
    {
        _typed.Append(c);
        _typedText = _typed.ToString();
    }

    /// <summary>Adds wheel movement in notches to this frame's total.</summary>
    public void AddScroll(float delta) => ScrollDelta += delta;
}
