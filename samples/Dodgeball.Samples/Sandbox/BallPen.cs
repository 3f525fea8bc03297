/*
 * Keeps a list of balls and one pause state for them, passing each change on to every ball and
 * summing their wall hits on request.
 */
using Dodgeball.Engine.Core;

namespace Dodgeball.Samples.Sandbox;

/// <summary>The balls of the pen, paused and resumed together.</summary>
public sealed class BallPen : Component
{
    private readonly List<BouncingBall> _balls = new();

    public IReadOnlyList<BouncingBall> Balls => _balls;

    public bool IsPaused { get; private set; }

    /// <summary>Wall hits of every ball so far.</summary>
    public int WallHits
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _balls.Count; i++)
                n += _balls[i].WallHits;
            return n;
        }
    }

    public void Add(BouncingBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        _balls.Add(ball);
        // A ball added to a paused pen stops at once, and one that was paused elsewhere starts
        // again in a running pen.
        ball.SetPaused(IsPaused);
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        for (var i = 0; i < _balls.Count; i++)
            _balls[i].SetPaused(paused);
    }
}
