namespace Dodgeball.Engine.Input;

/// <summary>Keyboard keys the game and its tools use; backends map their own codes onto these.</summary>
public enum Key
{
    /// <summary>No key: the value of an unset key binding.</summary>
    None,
    /// <summary>The key that types A on a US layout.</summary>
    A,
    /// <summary>The key that types B on a US layout.</summary>
    B,
    /// <summary>The key that types C on a US layout.</summary>
    C,
    /// <summary>The key that types D on a US layout.</summary>
    D,
    /// <summary>The key that types E on a US layout.</summary>
    E,
    /// <summary>The key that types F on a US layout.</summary>
    F,
    /// <summary>The key that types G on a US layout.</summary>
    G,
    /// <summary>The key that types H on a US layout.</summary>
    H,
    /// <summary>The key that types I on a US layout.</summary>
    I,
    /// <summary>The key that types J on a US layout.</summary>
    J,
    /// <summary>The key that types K on a US layout.</summary>
    K,
    /// <summary>The key that types L on a US layout.</summary>
    L,
    /// <summary>The key that types M on a US layout.</summary>
    M,
    /// <summary>The key that types N on a US layout.</summary>
    N,
    /// <summary>The key that types O on a US layout.</summary>
    O,
    /// <summary>The key that types P on a US layout.</summary>
    P,
    /// <summary>The key that types Q on a US layout.</summary>
    Q,
    /// <summary>The key that types R on a US layout.</summary>
    R,
    /// <summary>The key that types S on a US layout.</summary>
    S,
    /// <summary>The key that types T on a US layout.</summary>
    T,
    /// <summary>The key that types U on a US layout.</summary>
    U,
    /// <summary>The key that types V on a US layout.</summary>
    V,
    /// <summary>The key that types W on a US layout.</summary>
    W,
    /// <summary>The key that types X on a US layout.</summary>
    X,
    /// <summary>The key that types Y on a US layout.</summary>
    Y,
    /// <summary>The key that types Z on a US layout.</summary>
    Z,
    /// <summary>The 0 key of the top row (not the keypad).</summary>
    Digit0,
    /// <summary>The 1 key of the top row (not the keypad).</summary>
    Digit1,
    /// <summary>The 2 key of the top row (not the keypad).</summary>
    Digit2,
    /// <summary>The 3 key of the top row (not the keypad).</summary>
    Digit3,
    /// <summary>The 4 key of the top row (not the keypad).</summary>
    Digit4,
    /// <summary>The 5 key of the top row (not the keypad).</summary>
    Digit5,
    /// <summary>The 6 key of the top row (not the keypad).</summary>
    Digit6,
    /// <summary>The 7 key of the top row (not the keypad).</summary>
    Digit7,
    /// <summary>The 8 key of the top row (not the keypad).</summary>
    Digit8,
    /// <summary>The 9 key of the top row (not the keypad).</summary>
    Digit9,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The main Enter (Return) key.</summary>
    Enter,
    /// <summary>Escape: closes an open dropdown and leaves a text field.</summary>
    Escape,
    /// <summary>Backspace: deletes the character before the caret.</summary>
    Backspace,
    /// <summary>The Delete key of the navigation block (not Backspace).</summary>
    Delete,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The left arrow key.</summary>
    Left,
    /// <summary>The right arrow key.</summary>
    Right,
    /// <summary>The up arrow key.</summary>
    Up,
    /// <summary>The down arrow key.</summary>
    Down,
    /// <summary>The Home key of the navigation block.</summary>
    Home,
    /// <summary>The End key of the navigation block.</summary>
    End,
    /// <summary>The Shift key left of the letters.</summary>
    LeftShift,
    /// <summary>The Shift key right of the letters.</summary>
    RightShift,
    /// <summary>The Control key left of the space bar.</summary>
    LeftControl,
    /// <summary>The Control key right of the space bar.</summary>
    RightControl,
    /// <summary>The Alt key left of the space bar.</summary>
    LeftAlt,
    /// <summary>The Alt (AltGr) key right of the space bar.</summary>
    RightAlt,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>Function key F7.</summary>
    F7,
    /// <summary>Function key F8.</summary>
    F8,
    /// <summary>Function key F9.</summary>
    F9,
    /// <summary>Function key F10.</summary>
    F10,
    /// <summary>Function key F11.</summary>
    F11,
    /// <summary>Function key F12.</summary>
    F12,
    /// <summary>The key left of 1 on a US layout (` and ~).</summary>
    Backquote,
}
