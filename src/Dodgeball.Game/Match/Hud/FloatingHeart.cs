using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Match.Characters;

namespace Dodgeball.Match.Hud;

/// <summary>
/// One of the hearts above the player: full or empty. A change of state flashes the heart, and the
/// picture changes when the flash ends, to the state last asked for.
/// </summary>
public sealed class FloatingHeart : Component
{
    public const string FlashTrigger = "Flash";
    public const string FlashEvent = "Flash";

    public GameObject? FullHeart;
    public GameObject? EmptyHeart;
    public Animator? Animator;
    public AnimationCatcher? AnimCatcher;

    // A heart starts as its template shows it: full.
    private bool _full = true;
    [NonSerialized] private readonly Action _onEndHeartFlash;

    // The flash's end call is made with the heart (as its level loads), not at its first flash.
    public FloatingHeart() => _onEndHeartFlash = OnEndHeartFlash;

    /// <summary>The state shown, or the one the flash in progress leads to.</summary>
    public bool IsFull => _full;

    public void SetState(bool full)
    {
        if (full != _full)
        {
            AnimCatcher?.SetAction(FlashEvent, _onEndHeartFlash);
            Animator?.SetTrigger(FlashTrigger);
        }
        _full = full;
    }

    public void OnEndHeartFlash()
    {
        AnimCatcher?.DeleteAction(FlashEvent);
        FullHeart?.SetActive(_full);
        EmptyHeart?.SetActive(!_full);
    }
}
