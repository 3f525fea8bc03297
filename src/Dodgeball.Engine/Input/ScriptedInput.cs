using System.Numerics;

namespace Dodgeball.Engine.Input;

/// <summary>
/// Input driven by code, for tests and the autoplayer: set where the pointer is and whether it is
/// down, press keys and type text; each frame's poll hands the state over.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private static readonly Key[] _allKeys = Enum.GetValues<Key>();
    private readonly HashSet<Key> _keys = new();
    private readonly Queue<char> _text = new();
    private readonly Queue<(bool Held, Vector2 Position, bool Tap)> _steps = new();
    private bool _held;
    private Vector2 _position;

    /// <summary>Whether the scripted pointer is held, as the next poll without queued steps writes it.</summary>
    public bool IsHeld => _held;
    /// <summary>Where the scripted pointer is, in pixels from the bottom left.</summary>
    public Vector2 Position => _position;

    /// <summary>Frames queued by <see cref="Drag"/> and similar that are still to be played.</summary>
    internal int PendingSteps => _steps.Count;

    /// <summary>Moves the pointer without changing whether it is held.</summary>
    public void MoveTo(Vector2 position) => _position = position;

    /// <summary>Moves the pointer there and holds it down until <see cref="Release"/>.</summary>
    public void Press(Vector2 position)
    {
        _position = position;
        _held = true;
    }

    /// <summary>Holds the pointer down where it is until <see cref="Release"/>.</summary>
    public void Press() => _held = true;

    /// <summary>Lets the pointer up where it is.</summary>
    public void Release() => _held = false;

    /// <summary>Queues a press at <paramref name="from"/>, a move to <paramref name="to"/> over the frames, and optionally the release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        if (frames < 1)
            throw new ArgumentOutOfRangeException(nameof(frames));
        _steps.Enqueue((true, from, false));
        for (var i = 1; i <= frames; i++)
            _steps.Enqueue((true, Vector2.Lerp(from, to, i / (float)frames), false));
        if (release)
            _steps.Enqueue((false, to, false));
    }

    /// <summary>Queues a press and a release on the next two frames.</summary>
    public void Tap(Vector2 position)
    {
        _steps.Enqueue((true, position, false));
        _steps.Enqueue((false, position, false));
    }

    /// <summary>Queues a press and its release that both come before the next frame.</summary>
    public void QuickTap(Vector2 position) => _steps.Enqueue((false, position, true));

    /// <summary>Holds a key down (true) or lets it up (false) from the next poll on.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down)
            _keys.Add(key);
        else
            _keys.Remove(key);
    }

    /// <summary>Queues text to arrive as typed characters on the next poll.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
            _text.Enqueue(c);
    }

    /// <summary>Writes the next queued pointer step (or the held pointer when none is queued), the keys held and the queued text.</summary>
    public void Poll(InputState state)
    {
        var tap = false;
        if (_steps.Count > 0)
            (_held, _position, tap) = _steps.Dequeue();
        if (tap)
            state.SetPointerTap(_position);
        else
            state.SetPointer(_held, _position);
        for (var i = 0; i < _allKeys.Length; i++)
            state.SetKey(_allKeys[i], _keys.Contains(_allKeys[i]));
        while (_text.Count > 0)
            state.AddText(_text.Dequeue());
    }
}
