using System.Numerics;

namespace Dodgeball.App.Bot;

/// <summary>
/// The autoplayer's thumb: it lands on the screen, rests a moment while the floating stick comes
/// under it, slides to push the stick, lifts, and waits a little before it can land again.
/// </summary>
internal sealed class BotFinger
{
    // Frames the thumb rests after landing: the floating stick takes one frame to come under it.
    private const int SettleFrames = 2;

    private int _settle;
    private bool _tapping;
    private float _upFor;

    public bool Held { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Down and past its resting frames: pushing now moves the stick.</summary>
    public bool OnStick => Held && !_tapping && _settle == 0;

    /// <summary>Up long enough to land again.</summary>
    public bool CanLand => !Held && _upFor <= 0f;

    /// <summary>Called once per frame before any move.</summary>
    public void BeginFrame(float dt)
    {
        if (_tapping)
        {
            // A tap lifts on the next frame, whatever the screen shows by then.
            _tapping = false;
            Lift(0f);
            return;
        }
        if (!Held && _upFor > 0f)
            _upFor -= dt;
        if (Held && _settle > 0)
            _settle--;
    }

    public void Land(Vector2 at)
    {
        Held = true;
        Position = at;
        _settle = SettleFrames;
    }

    public void Tap(Vector2 at)
    {
        Held = true;
        Position = at;
        _tapping = true;
    }

    /// <summary>Slides to the stick's centre plus the push (length 0 to 1) times the stick's radius.</summary>
    public void Push(Vector2 stickCentre, float stickRadius, Vector2 push)
    {
        if (!OnStick)
            return;
        if (push.LengthSquared() > 1f)
            push = Vector2.Normalize(push);
        Position = stickCentre + push * stickRadius * 0.95f;
    }

    /// <summary>Lifts and stays up at least <paramref name="seconds"/>.</summary>
    public void Lift(float seconds)
    {
        Held = false;
        _settle = 0;
        _upFor = seconds;
    }
}
