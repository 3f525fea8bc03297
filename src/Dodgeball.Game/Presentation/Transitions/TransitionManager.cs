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
    [ThreadStatic] private static Routine? _crtnChangeTxtAlpha;
    [ThreadStatic] private static int _textFadeId;

    public static TransitionManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void Init(CoreGameManager game) => RegisterInstance();

    /// <summary>The core's start-up names it so.</summary>
    public void RegisterInstance() => _instance = this;

    public void Reset()
    {
        StopAllRoutines();
        _crtnChangeTxtAlpha = null;
    }

    public static void ChangeAlpha(BaseSprite sprite, float alphaStart, float alphaEnd, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        Instance?.StartRoutine(AlphaRoutine(sprite, alphaStart, alphaEnd, delaySecs, durationSecs, curveToUse));

    public static void ChangeColor(SpriteRenderer spriteRenderer, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        Instance?.StartRoutine(SpriteColorRoutine(spriteRenderer, colStart, colorEnd, delaySecs, durationSecs, curveToUse));

    public static void ChangeTextColor(Text txt, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        Instance?.StartRoutine(TextColorRoutine(txt, null, colStart, colorEnd, delaySecs, durationSecs, curveToUse));

    public static void ChangeTextColor(WorldText txt, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        Instance?.StartRoutine(TextColorRoutine(null, txt, colStart, colorEnd, delaySecs, durationSecs, curveToUse));

    public static void ChangeTextAlpha(Text txt, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        StartTextFade(TextAlphaRoutine(txt, null, delaySecs, durationSecs, curveToUse));

    public static void ChangeTextAlpha(WorldText txt, float delaySecs, float durationSecs, AnimationCurve curveToUse) =>
        StartTextFade(TextAlphaRoutine(null, txt, delaySecs, durationSecs, curveToUse));

    public static void MoveY(Transform tsfm, float delaySecs, float durationSecs, float factorMove, AnimationCurve curveToUse) =>
        Instance?.StartRoutine(MoveYRoutine(tsfm, delaySecs, durationSecs, factorMove, curveToUse));

    /// <summary>Stretches the height axis only.</summary>
    public static void ChangeScale(Transform tsfm, float delaySecs, float durationSecs, float factorScale, AnimationCurve curveToUse) =>
        Instance?.StartRoutine(ScaleRoutine(tsfm, delaySecs, durationSecs, factorScale, curveToUse));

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

    private static void StartTextFade(IEnumerator routine)
    {
        var manager = Instance;
        if (manager == null)
            return;
        if (_crtnChangeTxtAlpha is { IsDone: false })
            manager.StopRoutine(_crtnChangeTxtAlpha);
        _crtnChangeTxtAlpha = null;
        var started = manager.StartRoutine(routine);
        if (!started.IsDone)
            _crtnChangeTxtAlpha = started;
    }

    private static IEnumerator AlphaRoutine(BaseSprite sprite, float alphaStart, float alphaEnd, float delaySecs, float durationSecs, AnimationCurve curve)
    {
        yield return new WaitForSeconds(delaySecs);
        var start = Now;
        while (Now < start + durationSecs)
        {
            if (sprite.IsDestroyed)
                yield break;
            sprite.SetAlpha(Mathf.Lerp(alphaStart, alphaEnd, curve.Evaluate((Now - start) / durationSecs)));
            yield return null;
        }
        if (!sprite.IsDestroyed)
            sprite.SetAlpha(Mathf.Lerp(alphaStart, alphaEnd, curve.Evaluate(1f)));
    }

    private static IEnumerator SpriteColorRoutine(SpriteRenderer renderer, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curve)
    {
        yield return new WaitForSeconds(delaySecs);
        var start = Now;
        while (Now < start + durationSecs)
        {
            if (renderer.IsDestroyed)
                yield break;
            renderer.Color = Color.Lerp(colStart, colorEnd, curve.Evaluate((Now - start) / durationSecs));
            yield return null;
        }
        if (!renderer.IsDestroyed)
            renderer.Color = Color.Lerp(colStart, colorEnd, curve.Evaluate(1f));
    }

    private static IEnumerator TextColorRoutine(Text? ui, WorldText? world, Color colStart, Color colorEnd, float delaySecs, float durationSecs, AnimationCurve curve)
    {
        yield return new WaitForSeconds(delaySecs);
        var start = Now;
        while (Now < start + durationSecs)
        {
            if (!SetTextColor(ui, world, Color.Lerp(colStart, colorEnd, curve.Evaluate((Now - start) / durationSecs))))
                yield break;
            yield return null;
        }
        SetTextColor(ui, world, colorEnd);
    }

    private static IEnumerator TextAlphaRoutine(Text? ui, WorldText? world, float delaySecs, float durationSecs, AnimationCurve curve)
    {
        var id = ++_textFadeId;
        yield return new WaitForSeconds(delaySecs);
        var start = Now;
        while (Now < start + durationSecs)
        {
            if (!SetTextAlpha(ui, world, curve.Evaluate((Now - start) / durationSecs)))
            {
                Forget(id);
                yield break;
            }
            yield return null;
        }
        SetTextAlpha(ui, world, curve.Evaluate(1f));
        Forget(id);
    }

    // A finished fade forgets itself, unless a newer one has taken its place.
    private static void Forget(int id)
    {
        if (id == _textFadeId)
            _crtnChangeTxtAlpha = null;
    }

    private static IEnumerator MoveYRoutine(Transform tsfm, float delaySecs, float durationSecs, float factorMove, AnimationCurve curve)
    {
        // The only change that does not spend a frame on a zero delay.
        if (delaySecs > 0f)
            yield return new WaitForSeconds(delaySecs);
        if (tsfm.IsDestroyed)
            yield break;
        var from = tsfm.LocalPosition;
        var start = Now;
        while (Now < start + durationSecs)
        {
            if (tsfm.IsDestroyed)
                yield break;
            tsfm.LocalPosition = from + new Vector3(0f, factorMove * curve.Evaluate((Now - start) / durationSecs), 0f);
            yield return null;
        }
    }

    private static IEnumerator ScaleRoutine(Transform tsfm, float delaySecs, float durationSecs, float factorScale, AnimationCurve curve)
    {
        yield return new WaitForSeconds(delaySecs);
        if (tsfm.IsDestroyed)
            yield break;
        var from = tsfm.LocalScale;
        var start = Now;
        while (Now < start + durationSecs)
        {
            if (tsfm.IsDestroyed)
                yield break;
            tsfm.LocalScale = from + new Vector3(0f, factorScale * curve.Evaluate((Now - start) / durationSecs), 0f);
            yield return null;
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
