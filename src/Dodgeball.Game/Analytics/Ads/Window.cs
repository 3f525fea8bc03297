using System.Collections;
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Analytics.Ads;

/// <summary>
/// Base of on-screen windows: references when created, then the window is set and pops in;
/// its listeners are set once the pop-in ends and cancelled when it closes.
/// </summary>
public abstract class Window : Component
{
    public const float TweenSeconds = 0.18f;
    private const float TweenStartScale = 0.86f;

    /// <summary>The window's screen rectangle (the part that pops in).</summary>
    public RectTransform? parentTransform;

    private bool _tweenPlaying;
    private bool _isClosing;

    public bool TweenPlaying => _tweenPlaying;

    public bool IsClosing => _isClosing;

    protected override void Awake() => SetReferences();

    protected override void Start()
    {
        SetWindow();
        TweenWindowOut();
    }

    public virtual void SetReferences() => parentTransform ??= GetComponent<RectTransform>();

    public virtual void SetListeners() => _tweenPlaying = false;

    public virtual void CancelListeners()
    {
    }

    public virtual void SetWindow()
    {
    }

    /// <summary>Pops the window in (real time, so that it shows even with the game's clock stopped), then sets its listeners.</summary>
    public virtual void TweenWindowOut()
    {
        _tweenPlaying = true;
        StartRoutine(PopIn());
    }

    /// <summary>Closes the window: no more listeners, and it leaves the scene once.</summary>
    public virtual void TweenWindowIn()
    {
        CancelListeners();
        if (_isClosing)
            return;
        _isClosing = true;
        DestroyWindow();
    }

    public virtual void DestroyWindow() => GameObject.Destroy(GameObject);

    private IEnumerator PopIn()
    {
        var target = parentTransform?.Transform;
        for (var elapsed = 0f; elapsed < TweenSeconds; elapsed += Time.UnscaledDeltaTime)
        {
            if (target != null)
            {
                var x = elapsed / TweenSeconds;
                var scale = TweenStartScale + (1f - TweenStartScale) * (1f - (1f - x) * (1f - x));
                target.LocalScale = new Vector3(scale, scale, 1f);
            }

            yield return null;
        }

        if (target != null)
            target.LocalScale = Vector3.One;
        if (!_isClosing)
            SetListeners();
    }
}
