/*
 * Drives a group of sprite renderers, texts and particle systems as one thing. Two snapshots carry
 * the state: colours, taken by the first SetAlpha or on request, and visibility, taken by the
 * first Hide that asks for it. SetAlpha and the reset methods work from the colour snapshot, while
 * Show replays the visibility one if it exists. Fades set their start alpha here, then hand over
 * to TransitionManager, which calls SetAlpha back each frame. Both snapshots are matched to the
 * member arrays by index, so the arrays must keep their length and order once a snapshot is taken.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Rendering;
using Dodgeball.Frame.Data;
using Dodgeball.Presentation.Transitions;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Presentation.Sprites;

/// <summary>
/// A flat picture thing made of sprite renderers (front and back), world texts and particle systems
/// that it shows, hides, colours and fades as one. It remembers the authored colours, so alpha is
/// always relative to the authored alpha, and can remember which members were already hidden.
/// </summary>
public class BaseSprite : BaseThing
{
    public SpriteRenderer[] allSpriteRendererFront = Array.Empty<SpriteRenderer>();
    public SpriteRenderer[] allSpriteRendererBack = Array.Empty<SpriteRenderer>();
    public WorldText[] allText = Array.Empty<WorldText>();
    public ParticleSystem[] allParticleSystem = Array.Empty<ParticleSystem>();

    /// <summary>
    /// Follows Show and Hide, not the members' active flags. It starts true, so Show does nothing
    /// until a Hide has run.
    /// </summary>
    private bool _isVisible = true;
    private bool _hasSavedInitialColors;
    /// <summary>
    /// The Init arrays hold the base colours that alpha is computed from; the arrays without Init
    /// hold the last values SetAlpha computed.
    /// </summary>
    private Color[] _allColorsFrontInit = Array.Empty<Color>();
    private Color[] _allColorsBackInit = Array.Empty<Color>();
    private Color[] _allColorsTextInit = Array.Empty<Color>();
    private Color[] _allColorsFront = Array.Empty<Color>();
    private Color[] _allColorsBack = Array.Empty<Color>();
    private Color[] _allColorsText = Array.Empty<Color>();
    private bool _hasSavedInitialVisibility;
    private bool[] _allVisibilityFront = Array.Empty<bool>();
    private bool[] _allVisibilityBack = Array.Empty<bool>();
    private bool[] _allVisibilityText = Array.Empty<bool>();
    /// <summary>
    /// Holds whether each system was emitting, not its active flag, so Show switches off a system
    /// that was active but idle.
    /// </summary>
    private bool[] _allVisibilityParticless = Array.Empty<bool>();

    public System.Numerics.Quaternion Orientation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public override bool IsVisible => _isVisible;

    public virtual void Clear() => GameObject.Destroy(GameObject);

    /// <summary>
    /// ResetColors covers the sprites only, so the texts are restored here. Without a colour
    /// snapshot the present colours stay.
    /// </summary>
    public override void Reset()
    {
        base.Reset();
        ResetColors();
        if (!_hasSavedInitialColors)
            return;
        for (var i = 0; i < allText.Length; i++)
            allText[i].Color = _allColorsTextInit[i];
    }

    /// <summary>
    /// Leaves the texts as they are; Reset handles them. Position, visibility and a running fade
    /// are not touched either, so a fade still under way overwrites the restored colours on its
    /// next frame.
    /// </summary>
    public void ResetColors()
    {
        if (!_hasSavedInitialColors)
            return;
        for (var i = 0; i < allSpriteRendererFront.Length; i++)
            allSpriteRendererFront[i].Color = _allColorsFrontInit[i];
        for (var i = 0; i < allSpriteRendererBack.Length; i++)
            allSpriteRendererBack[i].Color = _allColorsBackInit[i];
    }

    /// <summary>
    /// The result is just the visible flag; subclasses with work to do each frame override this.
    /// </summary>
    public override bool DoUpdate() => _isVisible;

    /// <summary>Every member's authored colour with its alpha multiplied by <paramref name="newAlpha"/>.</summary>
    public void SetAlpha(float newAlpha)
    {
        // Takes the snapshot on the first call only. Later calls must not retake it, or each would
        // scale an alpha that is already scaled.
        SaveInitialColors(false);
        for (var i = 0; i < allSpriteRendererFront.Length; i++)
        {
            // Computed from the saved colour, not the current one, so repeated calls do not
            // compound: a saved alpha of 0.8 with newAlpha 0.5 gives 0.4, however often it is
            // called.
            _allColorsFront[i] = _allColorsFrontInit[i].WithAlpha(_allColorsFrontInit[i].A * newAlpha);
            allSpriteRendererFront[i].Color = _allColorsFront[i];
        }
        for (var i = 0; i < allSpriteRendererBack.Length; i++)
        {
            _allColorsBack[i] = _allColorsBackInit[i].WithAlpha(_allColorsBackInit[i].A * newAlpha);
            allSpriteRendererBack[i].Color = _allColorsBack[i];
        }
        for (var i = 0; i < allText.Length; i++)
        {
            _allColorsText[i] = _allColorsTextInit[i].WithAlpha(_allColorsTextInit[i].A * newAlpha);
            allText[i].Color = _allColorsText[i];
        }
    }

    public void FadeIn(float durationSecs_)
    {
        // Set at once because the transition waits before its first write, even with a zero delay;
        // otherwise the sprite would show at its old alpha until then.
        SetAlpha(0f);
        TransitionManager.ChangeAlpha(this, 0f, 1f, 0f, durationSecs_, FadeCurve);
    }

    /// <summary>
    /// Only alpha changes: the members stay active and IsVisible stays true, so a caller that wants
    /// the sprite hidden must still call Hide.
    /// </summary>
    public void FadeOut(float durationSecs_)
    {
        SetAlpha(1f);
        TransitionManager.ChangeAlpha(this, 1f, 0f, 0f, durationSecs_, FadeCurve);
    }

    /// <summary>
    /// Moves the sprites only; texts and particle systems keep their own order. A name that
    /// SortingLayers does not know sorts as the Default layer.
    /// </summary>
    public void ChangeSortLayer(string newLayerName)
    {
        for (var i = 0; i < allSpriteRendererFront.Length; i++)
            allSpriteRendererFront[i].SortingLayerName = newLayerName;
        for (var i = 0; i < allSpriteRendererBack.Length; i++)
            allSpriteRendererBack[i].SortingLayerName = newLayerName;
    }

    /// <summary>
    /// Replaces the alpha as well as the colour. With saveAsInit false an existing snapshot
    /// survives, so the next SetAlpha or Reset brings the earlier colours back; with true, newColor
    /// becomes the base for both.
    /// </summary>
    public void SetColor(Color newColor, bool saveAsInit)
    {
        for (var i = 0; i < allSpriteRendererFront.Length; i++)
            allSpriteRendererFront[i].Color = newColor;
        for (var i = 0; i < allSpriteRendererBack.Length; i++)
            allSpriteRendererBack[i].Color = newColor;
        for (var i = 0; i < allText.Length; i++)
            allText[i].Color = newColor;
        if (saveAsInit)
            SaveInitialColors(true);
    }

    /// <summary>
    /// Unless forced, only the first call records anything. Forcing it takes whatever the members
    /// show now, so doing that in mid-fade makes the faded alpha the new base: saved at alpha 0, no
    /// later SetAlpha could raise it.
    /// </summary>
    public void SaveInitialColors(bool isForced)
    {
        if (_hasSavedInitialColors && !isForced)
            return;
        _allColorsFrontInit = new Color[allSpriteRendererFront.Length];
        _allColorsBackInit = new Color[allSpriteRendererBack.Length];
        _allColorsTextInit = new Color[allText.Length];
        _allColorsFront = new Color[allSpriteRendererFront.Length];
        _allColorsBack = new Color[allSpriteRendererBack.Length];
        _allColorsText = new Color[allText.Length];
        for (var i = 0; i < allSpriteRendererFront.Length; i++)
            _allColorsFrontInit[i] = allSpriteRendererFront[i].Color;
        for (var i = 0; i < allSpriteRendererBack.Length; i++)
            _allColorsBackInit[i] = allSpriteRendererBack[i].Color;
        for (var i = 0; i < allText.Length; i++)
            _allColorsTextInit[i] = allText[i].Color;
        _hasSavedInitialColors = true;
    }

    /// <summary>
    /// Returns true only when the state changed. Once a visibility snapshot exists it is used for
    /// every Show, even after a Hide that did not ask to remember.
    /// </summary>
    public override bool Show()
    {
        if (_isVisible)
            return false;
        if (_hasSavedInitialVisibility)
        {
            for (var i = 0; i < allSpriteRendererFront.Length; i++)
                allSpriteRendererFront[i].GameObject.SetActive(_allVisibilityFront[i]);
            for (var i = 0; i < allSpriteRendererBack.Length; i++)
                allSpriteRendererBack[i].GameObject.SetActive(_allVisibilityBack[i]);
            for (var i = 0; i < allText.Length; i++)
                allText[i].GameObject.SetActive(_allVisibilityText[i]);
            for (var i = 0; i < allParticleSystem.Length; i++)
            {
                var particles = allParticleSystem[i];
                if (_allVisibilityParticless[i])
                {
                    // The object is activated before Play, since a particle system on an inactive
                    // object does not run. The true argument is passed to Play and Stop alike.
                    particles.GameObject.SetActive(true);
                    particles.Play(true);
                }
                else
                {
                    particles.GameObject.SetActive(false);
                    particles.Stop(true);
                }
            }
        }
        else
        {
            // With no snapshot every member is switched on, including those that were inactive
            // before the Hide.
            for (var i = 0; i < allSpriteRendererFront.Length; i++)
                allSpriteRendererFront[i].GameObject.SetActive(true);
            for (var i = 0; i < allSpriteRendererBack.Length; i++)
                allSpriteRendererBack[i].GameObject.SetActive(true);
            for (var i = 0; i < allText.Length; i++)
                allText[i].GameObject.SetActive(true);
            for (var i = 0; i < allParticleSystem.Length; i++)
            {
                allParticleSystem[i].GameObject.SetActive(true);
                allParticleSystem[i].Play(true);
            }
        }
        _isVisible = true;
        return true;
    }

    /// <summary>
    /// Returns false, and records nothing, when already hidden. Pass true when some members may be
    /// inactive on purpose and must stay so after the next Show.
    /// </summary>
    public override bool Hide(bool isNeedRememberAlreadyHidden_)
    {
        if (!_isVisible)
            return false;
        // Must come before the loops below, which clear the very flags it records.
        if (isNeedRememberAlreadyHidden_)
            SaveInitialVisibility();
        for (var i = 0; i < allSpriteRendererFront.Length; i++)
            allSpriteRendererFront[i].GameObject.SetActive(false);
        for (var i = 0; i < allSpriteRendererBack.Length; i++)
            allSpriteRendererBack[i].GameObject.SetActive(false);
        for (var i = 0; i < allText.Length; i++)
            allText[i].GameObject.SetActive(false);
        for (var i = 0; i < allParticleSystem.Length; i++)
        {
            // Stopped before being switched off, so that it is not emitting when shown again without a memory.
            allParticleSystem[i].Stop(true);
            allParticleSystem[i].GameObject.SetActive(false);
        }
        _isVisible = false;
        return true;
    }

    /// <summary>Remembers each member's own active flag and whether each particle system emits; once for the object's life.</summary>
    public void SaveInitialVisibility()
    {
        // The first snapshot is kept, so members switched on or off later do not alter what Show
        // restores.
        if (_hasSavedInitialVisibility)
            return;
        _allVisibilityFront = new bool[allSpriteRendererFront.Length];
        _allVisibilityBack = new bool[allSpriteRendererBack.Length];
        _allVisibilityText = new bool[allText.Length];
        _allVisibilityParticless = new bool[allParticleSystem.Length];
        for (var i = 0; i < allSpriteRendererFront.Length; i++)
            _allVisibilityFront[i] = allSpriteRendererFront[i].GameObject.ActiveSelf;
        for (var i = 0; i < allSpriteRendererBack.Length; i++)
            _allVisibilityBack[i] = allSpriteRendererBack[i].GameObject.ActiveSelf;
        for (var i = 0; i < allText.Length; i++)
            _allVisibilityText[i] = allText[i].GameObject.ActiveSelf;
        for (var i = 0; i < allParticleSystem.Length; i++)
            _allVisibilityParticless[i] = allParticleSystem[i].IsEmitting;
        _hasSavedInitialVisibility = true;
    }

    /// <summary>
    /// Falls back to a straight line, where progress 0.25 gives 0.25, when there is no curve
    /// manager or its curve is null.
    /// </summary>
    private static Engine.Mathematics.AnimationCurve FadeCurve =>
        CurveManager.Instance?.curveEaseInBasic ?? Engine.Mathematics.AnimationCurve.Linear(0f, 0f, 1f, 1f);
}
