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

    public bool IsHeld => _held;
    public Vector2 Position => _position;

    /// <summary>Frames queued by <see cref="Drag"/> and similar that are still to be played.</summary>
    internal int PendingSteps => _steps.Count;

    public void MoveTo(Vector2 position) => _position = position;

    public void Press(Vector2 position)
    {
        _position = position;
        _held = true;
    }

    public void Press() => _held = true;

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

    public void SetKey(Key key, bool down)
    {
        if (down)
            _keys.Add(key);
        else
            _keys.Remove(key);
    }

    public void Type(string text)
    {
        foreach (var c in text)
            _text.Enqueue(c);
    }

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
