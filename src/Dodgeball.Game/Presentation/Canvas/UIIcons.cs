/*
 * Draws eight square icons in code and hands them out as sprites. Each private drawing method
 * layers coloured distance fields on a canvas, which turns distances into coverage, blends the
 * layers and yields bytes. Those bytes sit in a lazy cache per icon, filled by the warm-up call or
 * by the first request, whichever comes first. The parameterless methods then wrap the cached
 * bytes in a new texture and sprite on each call. Shapes are written in a unit square with y up,
 * negative inside, so a minimum joins shapes and a maximum intersects them.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.UI.Drawing;
using static Dodgeball.Engine.UI.Drawing.ShapeFields;

namespace Dodgeball.Presentation.Canvas;

/// <summary>
/// The interface's icons that the canvas's own shapes do not have, drawn once in code as distance
/// fields and rasterised with soft edges: white icons are tinted by their image, coloured ones
/// (coin, ball, star) carry their colours. The pixels are shared; each build gets its own textures,
/// since a texture belongs to the window that uploads it.
/// </summary>
public static class UIIcons
{
    /// <summary>
    /// Side of the square in pixels. Shapes use 0 to 1 coordinates, so a change here alters
    /// sharpness and memory but not proportions; 160 gives 160 * 160 * 4 = 102400 bytes per icon.
    /// </summary>
    public const int Size = 160;

    /// <summary>
    /// Each drawing method shares its name with the public one that returns the sprite; the
    /// delegate type Pixels takes selects the overload with a canvas parameter.
    /// </summary>
    private static readonly Lazy<byte[]> _speakerOn = Pixels(SpeakerOn);
    private static readonly Lazy<byte[]> _speakerOff = Pixels(SpeakerOff);
    private static readonly Lazy<byte[]> _gear = Pixels(Gear);
    private static readonly Lazy<byte[]> _play = Pixels(Play);
    private static readonly Lazy<byte[]> _retry = Pixels(Retry);
    private static readonly Lazy<byte[]> _star = Pixels(Star);
    private static readonly Lazy<byte[]> _coin = Pixels(Coin);
    private static readonly Lazy<byte[]> _ball = Pixels(Ball);

    /// <summary>Draws every icon's pixels now, side by side (a worker at start-up).</summary>
    public static void Prepare() => Parallel.ForEach(new[] { _speakerOn, _speakerOff, _gear, _play, _retry, _star, _coin, _ball },
        new ParallelOptions { MaxDegreeOfParallelism = 4 }, static icon => _ = icon.Value);

    public static UISprite SpeakerOn() => Sprite("icon-speaker-on", _speakerOn);
    public static UISprite SpeakerOff() => Sprite("icon-speaker-off", _speakerOff);
    public static UISprite Gear() => Sprite("icon-gear", _gear);
    public static UISprite Play() => Sprite("icon-play", _play);
    public static UISprite Retry() => Sprite("icon-retry", _retry);
    public static UISprite Star() => Sprite("icon-star", _star);
    public static UISprite Coin() => Sprite("icon-coin", _coin);
    public static UISprite Ball() => Sprite("icon-ball", _ball);

    /// <summary>
    /// Reading the value draws the icon on the calling thread if nothing has yet, or waits while
    /// another thread draws it. The same array goes to each texture made from it, so it must not be
    /// edited in place.
    /// </summary>
    private static UISprite Sprite(string name, Lazy<byte[]> pixels) =>
        UISprite.FromTexture(new Texture(name, Size, Size, pixels.Value));

    /// <summary>
    /// The lock mode lets one thread run the drawing while others wait for its result, so Prepare
    /// and an early sprite request cannot draw the same icon twice.
    /// </summary>
    private static Lazy<byte[]> Pixels(Action<Canvas2D> draw) => new(() =>
    {
        var canvas = new Canvas2D(Size);
        draw(canvas);
        return canvas.Rgba;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static void SpeakerOn(Canvas2D c)
    {
        // The inner sound wave is a ring cut down to an arc by the wedge, joined to the body in
        // one field; the next layer adds the wider arc around the same centre.
        c.Fill(p => MathF.Min(SpeakerBody(p), MathF.Max(Ring(p, new Vector2(0.5f, 0.5f), 0.17f, 0.045f), Wedge(p, new Vector2(0.5f, 0.5f), 0.85f))), Color.White);
        c.Fill(p => MathF.Max(Ring(p, new Vector2(0.5f, 0.5f), 0.31f, 0.045f), Wedge(p, new Vector2(0.5f, 0.5f), 0.85f)), Color.White);
    }

    private static void SpeakerOff(Canvas2D c)
    {
        c.Fill(SpeakerBody, Color.White);
        // Two crossing strokes with the same x range, 0.62 to 0.86, and swapped heights form the
        // mute cross to the right of the body.
        c.Fill(p => MathF.Min(Capsule(p, new Vector2(0.62f, 0.38f), new Vector2(0.86f, 0.62f), 0.05f),
            Capsule(p, new Vector2(0.62f, 0.62f), new Vector2(0.86f, 0.38f), 0.05f)), Color.White);
    }

    /// <summary>
    /// Joins a small box to a cone that widens to the right. Subtracting 0.02 from the polygon's
    /// distance grows it by that much on every side and rounds its corners.
    /// </summary>
    private static float SpeakerBody(Vector2 p) => MathF.Min(
        RoundBox(p, new Vector2(0.25f, 0.5f), new Vector2(0.1f, 0.12f), 0.03f),
        Polygon(p, new Vector2(0.3f, 0.38f), new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.8f), new Vector2(0.3f, 0.62f)) - 0.02f);

    private static void Gear(Canvas2D c) => c.Fill(p =>
    {
        var q = p - new Vector2(0.5f, 0.5f);
        var angle = MathF.Atan2(q.Y, q.X);
        // Eight teeth: the angle folded onto one tooth's sector.
        var sector = MathF.PI / 4f;
        // Leaves an angle within half a sector of zero, so one tooth on the x axis serves for all
        // eight. At 50 degrees, 50 / 45 rounds to 1 and leaves 5 degrees.
        var a = angle - sector * MathF.Round(angle / sector);
        var folded = new Vector2(MathF.Cos(a), MathF.Sin(a)) * q.Length();
        var tooth = RoundBox(folded, new Vector2(0.34f, 0f), new Vector2(0.09f, 0.07f), 0.025f);
        var body = q.Length() - 0.29f;
        // Positive inside the hole, so the maximum below removes it: at the centre the body gives
        // -0.29, the hole 0.11, and the result 0.11 counts as outside.
        var hole = 0.11f - q.Length();
        return MathF.Max(MathF.Min(body, tooth), hole);
    }, Color.White);

    private static void Play(Canvas2D c) =>
        c.Fill(p => Polygon(p, new Vector2(0.3f, 0.2f), new Vector2(0.3f, 0.8f), new Vector2(0.82f, 0.5f)) - 0.05f, Color.White);

    private static void Retry(Canvas2D c)
    {
        // Negating the wedge turns it inside out, so the maximum keeps the ring everywhere except
        // within the wedge.
        var center = new Vector2(0.5f, 0.5f);
        // An open ring (a gap at the upper right) with an arrow head at the gap.
        c.Fill(p => MathF.Max(Ring(p, center, 0.27f, 0.06f), -Wedge(p, center, 0.55f, 0.45f)), Color.White);
        c.Fill(p => Polygon(p, new Vector2(0.62f, 0.86f), new Vector2(0.86f, 0.72f), new Vector2(0.62f, 0.55f)) - 0.02f, Color.White);
    }

    private static void Star(Canvas2D c)
    {
        // Layers go from back to front: a dark star, a smaller gold one that leaves the dark as an
        // outline, then a small translucent highlight. Swapping them would hide the smaller ones.
        c.Fill(p => StarDistance(p - new Vector2(0.5f, 0.48f), 0.44f) - 0.035f, new Color(0.85f, 0.55f, 0.05f, 1f));
        c.Fill(p => StarDistance(p - new Vector2(0.5f, 0.48f), 0.36f) - 0.02f, new Color(1f, 0.82f, 0.2f, 1f));
        c.Fill(p => StarDistance(p - new Vector2(0.46f, 0.56f), 0.14f) - 0.01f, new Color(1f, 0.95f, 0.65f, 0.8f));
    }

    private static void Coin(Canvas2D c)
    {
        c.Fill(p => (p - new Vector2(0.5f, 0.5f)).Length() - 0.46f, new Color(0.86f, 0.56f, 0.06f, 1f));
        // The face sits 0.03 higher than the rim's disc, so the rim shows 0.09 thick at the bottom
        // but 0.03 at the top, which reads as depth.
        c.Fill(p => (p - new Vector2(0.5f, 0.53f)).Length() - 0.4f, new Color(1f, 0.8f, 0.2f, 1f));
        // Taking the absolute distance from a circle makes a band: radius 0.29 plus or minus
        // 0.025, so 0.265 to 0.315.
        c.Fill(p => MathF.Abs((p - new Vector2(0.5f, 0.53f)).Length() - 0.29f) - 0.025f, new Color(0.93f, 0.64f, 0.1f, 1f));
        c.Fill(p => StarDistance(p - new Vector2(0.5f, 0.52f), 0.17f), new Color(1f, 0.93f, 0.55f, 1f));
    }

    // A dodgeball: orange with two dark seams and a highlight.
    private static void Ball(Canvas2D c)
    {
        var center = new Vector2(0.5f, 0.5f);
        c.Fill(p => (p - center).Length() - 0.47f, new Color(0.83f, 0.25f, 0.12f, 1f));
        c.Fill(p => (p - new Vector2(0.49f, 0.52f)).Length() - 0.43f, new Color(1f, 0.42f, 0.2f, 1f));
        // The seam is an arc of a large circle centred left of the icon, crossing mid-height at x
        // = -0.15 + 0.55 = 0.4. The second term clips it to the ball; the next layer mirrors it at
        // x = 0.6.
        c.Fill(p => MathF.Max(MathF.Abs((p - new Vector2(-0.15f, 0.5f)).Length() - 0.55f) - 0.022f, (p - center).Length() - 0.45f), new Color(0.7f, 0.18f, 0.08f, 1f));
        c.Fill(p => MathF.Max(MathF.Abs((p - new Vector2(1.15f, 0.5f)).Length() - 0.55f) - 0.022f, (p - center).Length() - 0.45f), new Color(0.7f, 0.18f, 0.08f, 1f));
        c.Fill(p => RoundBox(Rotate(p - new Vector2(0.36f, 0.7f), 0.6f), Vector2.Zero, new Vector2(0.09f, 0.045f), 0.045f), new Color(1f, 1f, 1f, 0.45f));
    }

    private static float StarDistance(Vector2 p, float radius)
    {
        // Five points, inner radius at 0.45 of the outer one: the exact distance to the outline.
        const int points = 5;
        // X comes before Y here, so the angle is measured from straight up and one point of the
        // star faces upwards.
        var angle = MathF.Atan2(p.X, p.Y);
        var sector = 2f * MathF.PI / points;
        var a = angle - sector * MathF.Round(angle / sector);
        // Folding by sector and then mirroring with the absolute sine brings every point beside a
        // single edge, from the tip to the inner corner 36 degrees away.
        var q = new Vector2(MathF.Abs(MathF.Sin(a)), MathF.Cos(a)) * p.Length();
        var tip = new Vector2(0f, radius);
        var inner = new Vector2(MathF.Sin(sector / 2f), MathF.Cos(sector / 2f)) * radius * 0.45f;
        var edge = inner - tip;
        // Projects the point onto the edge; the clamp keeps the nearest point between the two
        // corners, so distances beyond the ends are measured to a corner.
        var h = Math.Clamp(Vector2.Dot(q - tip, edge) / Vector2.Dot(edge, edge), 0f, 1f);
        var d = (q - tip - edge * h).Length();
        // The cross product tells the side of the edge. At the centre it is -edge.X * radius,
        // which is negative, so the inside gets a negative distance.
        var side = edge.X * (q.Y - tip.Y) - edge.Y * (q.X - tip.X);
        return side < 0f ? -d : d;
    }

    /// <summary>Layers of distance fields composited over one another, soft-edged by one pixel.</summary>
    private sealed class Canvas2D
    {
        private readonly int _size;
        /// <summary>
        /// Four floats per pixel, colour already multiplied by alpha; it starts at zero, which is
        /// fully transparent.
        /// </summary>
        private readonly float[] _rgba;

        public Canvas2D(int size)
        {
            _size = size;
            _rgba = new float[size * size * 4];
        }

        public byte[] Rgba
        {
            // Builds a new array on each read, so read it once, after the last layer.
            get
            {
                var bytes = new byte[_rgba.Length];
                for (var i = 0; i < _rgba.Length; i += 4)
                {
                    // Dividing by alpha undoes the multiplication: a stored 0.5 at alpha 0.5
                    // becomes 1. Untouched pixels have alpha 0 and take 1 instead of a division by
                    // zero.
                    var a = _rgba[i + 3];
                    // Stored straight (not premultiplied), as the drawing expects.
                    for (var k = 0; k < 3; k++)
                        bytes[i + k] = Color.ToByte(a > 0f ? _rgba[i + k] / a : 1f);
                    bytes[i + 3] = Color.ToByte(a);
                }
                return bytes;
            }
        }

        public void Fill(Func<Vector2, float> distance, Color color)
        {
            var pixel = 1f / _size;
            for (var y = 0; y < _size; y++)
            {
                for (var x = 0; x < _size; x++)
                {
                    // Rows run from the top; the fields have y up.
                    var p = new Vector2((x + 0.5f) * pixel, 1f - (y + 0.5f) * pixel);
                    // Distance in pixels becomes coverage: 0.5 on the outline, 1 from half a pixel
                    // inside, 0 from half a pixel outside. The colour's alpha then scales it.
                    var coverage = Math.Clamp(0.5f - distance(p) / pixel, 0f, 1f) * color.A;
                    if (coverage <= 0f)
                        continue;
                    var i = (y * _size + x) * 4;
                    // Premultiplied "over".
                    _rgba[i] = color.R * coverage + _rgba[i] * (1f - coverage);
                    _rgba[i + 1] = color.G * coverage + _rgba[i + 1] * (1f - coverage);
                    _rgba[i + 2] = color.B * coverage + _rgba[i + 2] * (1f - coverage);
                    _rgba[i + 3] = coverage + _rgba[i + 3] * (1f - coverage);
                }
            }
        }
    }
}
