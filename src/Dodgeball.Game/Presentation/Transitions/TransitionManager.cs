using System.Collections;
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Frame.Core;
using Dodgeball.Presentation.Sprites;

namespace Dodgeball.Presentation.Transitions;

/// <summary>
/// Timed changes of a visual property: each waits its delay in game time, then sets the property
/// every frame from a shaping curve over its duration. They all run on the one instance, so a new
/// game stops them at once; a stopped change leaves its property at the last value written.
/// </summary>
public sealed class TransitionManager : Component
{
    [ThreadStatic] private static TransitionManager? _instance;
    [ThreadStatic] private static Change? _textFade;
    [ThreadStatic] private static int _textFadeId;

    // Kept bodies: menus and level ends start the same changes again and again.
    [NonSerialized] private readonly ReusableRoutinePool<Change> _changes = new();

    public static TransitionManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void Init(CoreGameManager game) => RegisterInstance();

    /// <summary>The core's start-up names it so.</summary>
    public void RegisterInstance() => _instance = this;

    public void Reset()
    {
        StopAllRoutines();
        _textFade = null;
    }

    public static void ChangeAlpha(BaseSprite sprite, float alphaStart, float alphaEnd, float delaySecs, float durationSecs, AnimationCurve curveToUse)
    {
        var change = Take(ChangeKind.SpriteAlpha, delaySecs, durationSecs, curveToUse);
        if (change == null)
            return;
        change.Sprite = sprite;
        change.From = alphaStart;
        change.To = alphaEnd;
        Start(change);
    }

    public static void ChangeColor(SpriteRenderer spriteRenderer, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curveToUse)
    {
        var change = Take(ChangeKind.SpriteColor, delaySecs, durationSecs, curveToUse);
        if (change == null)
            return;
        change.Renderer = spriteRenderer;
        change.ColorFrom = colStart;
        change.ColorTo = colorEnd;
        Start(change);
    }

    public static void ChangeTextColor(Text txt, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        StartTextColor(txt, null, colStart, colorEnd, delaySecs, durationSecs, curveToUse);

    public static void ChangeTextColor(WorldText txt, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        StartTextColor(null, txt, colStart, colorEnd, delaySecs, durationSecs, curveToUse);

    public static void ChangeTextAlpha(Text txt, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        StartTextFade(txt, null, delaySecs, durationSecs, curveToUse);

    public static void ChangeTextAlpha(WorldText txt, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        StartTextFade(null, txt, delaySecs, durationSecs, curveToUse);

    public static void MoveY(Transform tsfm, float delaySecs, float durationSecs, float factorMove, AnimationCurve curveToUse)
    {
        var change = Take(ChangeKind.MoveY, delaySecs, durationSecs, curveToUse);
        if (change == null)
            return;
        change.Node = tsfm;
        change.From = factorMove;
        Start(change);
    }

    /// <summary>Stretches the height axis only.</summary>
    public static void ChangeScale(Transform tsfm, float delaySecs, float durationSecs, float factorScale, AnimationCurve curveToUse)
    {
        var change = Take(ChangeKind.Scale, delaySecs, durationSecs, curveToUse);
        if (change == null)
            return;
        change.Node = tsfm;
        change.From = factorScale;
        Start(change);
    }

    /// <summary>An image fade from its colour at full opacity, shaped by the curve; started by the caller on the manager.</summary>
    public static IEnumerator crtn_setImageAlpha(Image img, float delaySecs, float durationSecs, AnimationCurve curveToUse)
    {
        var origin = img.Color.WithAlpha(1f);
        img.Color = origin * curveToUse.Evaluate(0f);
        yield return new WaitForSeconds(delaySecs);
        var start = Now;
        while (Now < start + durationSecs)
        {
            if (img.IsDestroyed)
                yield break;
            img.Color = origin * curveToUse.Evaluate((Now - start) / durationSecs);
            yield return null;
        }
        if (!img.IsDestroyed)
            img.Color = origin * curveToUse.Evaluate(1f);
    }

    // Progress counts game time since the level loaded.
    private static float Now => Time.TimeSinceLevelLoad;

    private static Change? Take(ChangeKind kind, float delaySecs, float durationSecs, AnimationCurve curve)
    {
        var manager = Instance;
        if (manager == null)
            return null;
        var change = manager._changes.Free() ?? manager._changes.Add(new Change());
        change.Kind = kind;
        change.Delay = delaySecs;
        change.Duration = durationSecs;
        change.Curve = curve;
        return change;
    }

    private static void Start(Change change) => Instance!.RunRoutine(change);

    private static void StartTextColor(Text? ui, WorldText? world, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curve)
    {
        var change = Take(ChangeKind.TextColor, delaySecs, durationSecs, curve);
        if (change == null)
            return;
        change.Ui = ui;
        change.World = world;
        change.ColorFrom = colStart;
        change.ColorTo = colorEnd;
        Start(change);
    }

    // One text fade at a time: a new one stops the one under way.
    private static void StartTextFade(Text? ui, WorldText? world, float delaySecs, float durationSecs, AnimationCurve curve)
    {
        if (Instance == null)
            return;
        if (_textFade is { IsRunning: true })
            _textFade.Stop();
        _textFade = null;
        var change = Take(ChangeKind.TextAlpha, delaySecs, durationSecs, curve)!;
        change.Ui = ui;
        change.World = world;
        Start(change);
        if (change.IsRunning)
            _textFade = change;
    }

    // A finished fade forgets itself, unless a newer one has taken its place.
    private static void Forget(int id)
    {
        if (id == _textFadeId)
            _textFade = null;
    }

    private enum ChangeKind
    {
        SpriteAlpha,
        SpriteColor,
        TextColor,
        TextAlpha,
        MoveY,
        Scale,
    }

    /// <summary>
    /// One timed change: waits its delay in game time, then sets its property every frame from the curve
    /// over its duration (progress in game time since the level loaded), and ends on the curve's end,
    /// unless its target went away. Kept by the manager and run again for the next change.
    /// </summary>
    private sealed class Change : ReusableRoutine
    {
        private readonly WaitForSeconds _wait = new(0f);
        public ChangeKind Kind;
        public float Delay;
        public float Duration;
        public AnimationCurve Curve = null!;
        public BaseSprite? Sprite;
        public SpriteRenderer? Renderer;
        public Text? Ui;
        public WorldText? World;
        public Transform? Node;
        // Alpha from and to, or the factor of a move or a stretch.
        public float From;
        public float To;
        public Color ColorFrom;
        public Color ColorTo;
        private int _step;
        private int _id;
        private float _start;
        private Vector3 _origin;

        public override void Reset() => _step = 0;

        public override bool MoveNext()
        {
            Current = null;
            if (_step == 0)
            {
                _step = 1;
                if (Kind == ChangeKind.TextAlpha)
                    _id = ++_textFadeId;
                // A move is the only change that does not spend a frame on a zero delay.
                if (Kind != ChangeKind.MoveY || Delay > 0f)
                {
                    _wait.Seconds = Delay;
                    Current = _wait;
                    return true;
                }
            }
            if (_step == 1)
            {
                _step = 2;
                if (Kind is ChangeKind.MoveY or ChangeKind.Scale)
                {
                    if (Node!.IsDestroyed)
                        return End();
                    _origin = Kind == ChangeKind.MoveY ? Node.LocalPosition : Node.LocalScale;
                }
                _start = Now;
            }
            if (Now < _start + Duration)
            {
                if (!Apply(Curve.Evaluate((Now - _start) / Duration)))
                {
                    if (Kind == ChangeKind.TextAlpha)
                        Forget(_id);
                    return End();
                }
                return true;
            }
            Last();
            return End();
        }

        // False when the target is gone.
        private bool Apply(float c)
        {
            switch (Kind)
            {
                case ChangeKind.SpriteAlpha:
                    if (Sprite!.IsDestroyed)
                        return false;
                    Sprite.SetAlpha(Mathf.Lerp(From, To, c));
                    return true;
                case ChangeKind.SpriteColor:
                    if (Renderer!.IsDestroyed)
                        return false;
                    Renderer.Color = Color.Lerp(ColorFrom, ColorTo, c);
                    return true;
                case ChangeKind.TextColor:
                    return SetTextColor(Ui, World, Color.Lerp(ColorFrom, ColorTo, c));
                case ChangeKind.TextAlpha:
                    return SetTextAlpha(Ui, World, c);
                case ChangeKind.MoveY:
                    if (Node!.IsDestroyed)
                        return false;
                    Node.LocalPosition = _origin + new Vector3(0f, From * c, 0f);
                    return true;
                default:
                    if (Node!.IsDestroyed)
                        return false;
                    Node.LocalScale = _origin + new Vector3(0f, From * c, 0f);
                    return true;
            }
        }

        // The end value, where the change has one.
        private void Last()
        {
            switch (Kind)
            {
                case ChangeKind.SpriteAlpha:
                    if (!Sprite!.IsDestroyed)
                        Sprite.SetAlpha(Mathf.Lerp(From, To, Curve.Evaluate(1f)));
                    break;
                case ChangeKind.SpriteColor:
                    if (!Renderer!.IsDestroyed)
                        Renderer.Color = Color.Lerp(ColorFrom, ColorTo, Curve.Evaluate(1f));
                    break;
                case ChangeKind.TextColor:
                    SetTextColor(Ui, World, ColorTo);
                    break;
                case ChangeKind.TextAlpha:
                    SetTextAlpha(Ui, World, Curve.Evaluate(1f));
                    Forget(_id);
                    break;
            }
        }

        // Lets the targets go: a kept body holds nothing between changes.
        private bool End()
        {
            Sprite = null;
            Renderer = null;
            Ui = null;
            World = null;
            Node = null;
            return false;
        }
    }

    private static bool SetTextColor(Text? ui, WorldText? world, Color color)
    {
        if (ui != null)
        {
            if (ui.IsDestroyed)
                return false;
            ui.Color = color;
            return true;
        }
        if (world == null || world.IsDestroyed)
            return false;
        world.Color = color;
        return true;
    }

    private static bool SetTextAlpha(Text? ui, WorldText? world, float alpha)
    {
        if (ui != null)
        {
            if (ui.IsDestroyed)
                return false;
            ui.Alpha = alpha;
            return true;
        }
        if (world == null || world.IsDestroyed)
            return false;
        world.Color = world.Color.WithAlpha(alpha);
        return true;
    }
}
