/*
 * Draws a looping dodgeball scene as vector shapes, with every pose worked out from the play
 * position passed in. AdVideoPlayer advances that position and AdVideoView hands it to DrawFrame,
 * which paints back to front: sky, court, players, ball, texts, progress bar. Nothing carries over
 * from one frame to the next except a reused point buffer, so positions can be drawn in any order.
 * Y grows upwards, and some shapes reach past the rectangle, which is why AdVideoView clips around
 * the call.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Analytics.Ads;

/// <summary>
/// The ad "video": a short animation generated from its play position, so it needs no media file.
/// A blue player dodges the balls a red one throws across a court; the game's name pops in at the
/// start and a call to play closes it.
/// </summary>
[Serializable]
public sealed class AdVideoClip
{
    /// <summary>
    /// Five throws of 1.1 seconds, so the default clip ends as a throw completes.
    /// </summary>
    public const float DefaultLength = 5.5f;
    private const float ThrowPeriod = 1.1f;

    private static readonly Color _skyTop = Color.FromHex("#58B9F5");
    private static readonly Color _skyBottom = Color.FromHex("#BDEBFF");
    private static readonly Color _court = Color.FromHex("#FFB35C");
    private static readonly Color _courtLine = new(1f, 1f, 1f, 0.85f);
    private static readonly Color _blue = Color.FromHex("#3D7BFF");
    private static readonly Color _red = Color.FromHex("#FF5A5F");
    private static readonly Color _skin = Color.FromHex("#FFD7B0");
    private static readonly Color _ball = Color.FromHex("#FFE14D");
    private static readonly Color _ballOutline = Color.FromHex("#D98C00");
    private static readonly Color _shadow = new(0f, 0f, 0f, 0.18f);
    private static readonly Color _ink = Color.FromHex("#1F2A44");
    private static readonly Color _barBack = new(0f, 0f, 0f, 0.35f);
    private static readonly Color _barFill = Color.FromHex("#FFE14D");

    [NonSerialized] private Vector2[]? _starPoints;

    /// <summary>Seconds from the first frame to the last.</summary>
    public float Length = DefaultLength;

    public string Title = "DODGEBALL";

    public string CallToAction = "PLAY FREE NOW";

    /// <summary>Draws the frame at a play position into a rectangle of a graphic's own space.</summary>
    public void DrawFrame(UIPainter painter, Rect rect, float time)
    {
        // Length must not be negative, because Math.Clamp throws when the maximum is below the
        // minimum.
        var t = Math.Clamp(time, 0f, Length);
        var w = rect.Width;
        var h = rect.Height;
        // A tenth of the shorter side; sizing the figures by it keeps their proportions in any
        // aspect ratio.
        var unit = MathF.Min(w, h) / 10f;

        const int bands = 8;
        for (var i = 0; i < bands; i++)
        {
            var f = i / (float)(bands - 1);
            // The extra 1 overlaps neighbouring bands to hide seams. The lowest band starts at
            // 0.35 of the height, just under the court's top edge at 0.36, so no gap shows there.
            var band = new Rect(rect.X, rect.Y + h * (0.35f + 0.65f * i / bands), w, h * 0.65f / bands + 1f);
            painter.FillRect(band, Color.Lerp(_skyBottom, _skyTop, f));
        }

        var floor = new Rect(rect.X, rect.Y, w, h * 0.36f);
        painter.FillRect(floor, _court);
        var midX = rect.X + w * 0.5f;
        painter.Line(new Vector2(midX, rect.Y), new Vector2(midX, rect.Y + h * 0.36f), unit * 0.12f, _courtLine);
        painter.Line(new Vector2(rect.X, rect.Y + h * 0.36f), new Vector2(rect.X + w, rect.Y + h * 0.36f), unit * 0.12f, _courtLine);

        var groundY = rect.Y + h * 0.22f;
        var throwerX = rect.X + w * 0.80f;
        var dodgerX = rect.X + w * 0.22f;

        // Each throw: the ball leaves the red player and arcs to the blue one, who jumps over it.
        var phase = (t % ThrowPeriod) / ThrowPeriod;
        // Half a sine wave between phases 0.45 and 0.95, zero outside it. It peaks at phase 0.7,
        // where the sine's argument is half of pi, giving 1 and a lift of 3 units.
        var jump = MathF.Max(0f, MathF.Sin((phase - 0.45f) / 0.5f * MathF.PI)) * (phase > 0.45f && phase < 0.95f ? 1f : 0f);
        DrawPlayer(painter, new Vector2(throwerX, groundY), unit, _red, -MathF.Sin(phase * MathF.PI * 2f) * 0.15f, 0f);
        DrawPlayer(painter, new Vector2(dodgerX, groundY), unit, _blue, 0f, jump * unit * 3f);

        var from = new Vector2(throwerX - unit * 0.9f, groundY + unit * 2.2f);
        // The target lies one unit beyond the left edge, so the ball is out of view when the phase
        // wraps and it returns to the thrower. At phase 0.7 its centre is about 1.7 units above
        // the ground, below the jumper's feet at 3.
        var to = new Vector2(rect.X - unit, groundY + unit * 0.6f);
        var ballAt = Vector2.Lerp(from, to, phase) + new Vector2(0f, MathF.Sin(phase * MathF.PI) * unit * 0.8f);
        painter.FillEllipse(new Rect(ballAt.X - unit * 0.5f, groundY - unit * 0.15f, unit, unit * 0.3f), _shadow);
        painter.FillCircle(ballAt, unit * 0.55f, _ballOutline);
        painter.FillCircle(ballAt, unit * 0.45f, _ball);

        // Holds from about phase 0.55 to 0.85, around the top of the jump; the star grows and
        // rises with it.
        if (jump > 0.6f)
            DrawStar(painter, new Vector2(dodgerX, groundY + unit * 4.2f + jump * unit * 3f), unit * 0.6f * jump, _ball);

        // The title pops in over the first half second and stays.
        var pop = EaseOutBack(Math.Clamp(t / 0.5f, 0f, 1f));
        if (pop > 0f)
            DrawCentered(painter, Title, new Vector2(midX, rect.Y + h * 0.82f), unit * 1.5f * pop, Color.White, _ink);

        // With the default length this begins after 4.1 seconds; a clip shorter than 1.4 seconds
        // shows it throughout.
        if (t > Length - 1.4f)
        {
            // Swings between 0.5 and 1 and scales the text size, not its opacity.
            var blink = 0.75f + 0.25f * MathF.Sin(t * 12f);
            DrawCentered(painter, CallToAction, new Vector2(midX, rect.Y + h * 0.62f), unit * 0.8f * blink, _ball, _ink);
        }

        // The scrub bar of a video player.
        var bar = new Rect(rect.X, rect.Y, w, unit * 0.18f);
        painter.FillRect(bar, _barBack);
        // A zero length counts as fully played, which avoids dividing by zero.
        painter.FillRect(new Rect(rect.X, rect.Y, w * (Length > 0f ? t / Length : 1f), bar.Height), _barFill);
    }

    /// <summary>
    /// Lean is a sideways shift in units, applied to the body and half as much again to the head,
    /// while the legs stay put. Lift raises the figure but not its shadow, which makes the jump
    /// readable.
    /// </summary>
    private static void DrawPlayer(UIPainter painter, Vector2 feet, float unit, Color shirt, float lean, float lift)
    {
        painter.FillEllipse(new Rect(feet.X - unit * 0.8f, feet.Y - unit * 0.2f, unit * 1.6f, unit * 0.4f), _shadow);
        var baseY = feet.Y + lift;
        var body = new Rect(feet.X - unit * 0.6f + lean * unit, baseY + unit * 0.6f, unit * 1.2f, unit * 2f);
        painter.FillRoundedRect(new Rect(feet.X - unit * 0.5f, baseY, unit * 0.35f, unit * 0.9f), unit * 0.15f, _ink);
        painter.FillRoundedRect(new Rect(feet.X + unit * 0.15f, baseY, unit * 0.35f, unit * 0.9f), unit * 0.15f, _ink);
        painter.FillRoundedRect(body, unit * 0.45f, shirt);
        painter.FillCircle(new Vector2(feet.X + lean * unit * 1.5f, baseY + unit * 3.2f), unit * 0.6f, _skin);
    }

    private void DrawStar(UIPainter painter, Vector2 center, float radius, Color color)
    {
        var points = _starPoints ??= new Vector2[10];
        for (var i = 0; i < points.Length; i++)
        {
            // Steps of 36 degrees from straight up, with even points on the outer radius and odd
            // ones at 0.45 of it, give five tips.
            var angle = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            points[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        painter.FillStar(points, center, color);
    }

    private static void DrawCentered(UIPainter painter, string text, Vector2 center, float size, Color color, Color shadow)
    {
        // Skips text too small to see, as in the first moments of the title's pop.
        if (size < 1f || text.Length == 0)
            return;
        var measurer = Application.CurrentOrNull?.Rendering.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        var extent = measurer.Measure(text, size);
        var at = center - extent * 0.5f;
        painter.Text(text, at + new Vector2(0f, -size * 0.08f), size, shadow.WithAlpha(0.45f));
        painter.Text(text, at, size, color);
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1, overshooting to about 1.1 near x = 0.58, so the title swells past
    /// its final size and settles back.
    /// </summary>
    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var m = x - 1f;
        return 1f + c3 * m * m * m + c1 * m * m;
    }
}
