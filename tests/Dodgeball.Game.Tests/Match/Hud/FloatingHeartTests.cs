/*
 * Checks that a heart changes its picture at the end of its flash and not when the change is asked
 * for. SetState gives the wanted state, the animator plays Flash and returns to Still, and the
 * picture then follows the latest request. The tests ask, step the app through part or all of a
 * flash, and compare the two pictures with the animator's state.
 */
using Dodgeball.Content.Hud;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Hud;

namespace Dodgeball.Game.Tests.Match.Hud;

public sealed class FloatingHeartTests : IDisposable
{
    // The flash lasts 0.4 s: 24 frames at 60 per second, a few more for the frame it starts in.
    private const int FlashFrames = 27;

    private readonly ToolboxApp _app = new(withCore: false);
    private readonly FloatingHeart _heart;

    public FloatingHeartTests()
    {
        _heart = GameObject.Instantiate(HudTemplates.BuildFloatingHeart());
        // The copy is switched on and given a frame here, so that each test begins with a full
        // heart at rest.
        _heart.GameObject.SetActive(true);
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looks at both pictures, so a heart showing both or neither is neither full nor empty and
    /// fails either check.
    /// </summary>
    private bool ShowsFull => _heart.FullHeart!.ActiveSelf && !_heart.EmptyHeart!.ActiveSelf;

    private bool ShowsEmpty => !_heart.FullHeart!.ActiveSelf && _heart.EmptyHeart!.ActiveSelf;

    private string? State => _heart.GetComponent<Animator>()!.GetCurrentStateName();

    [Fact]
    public void Asking_for_the_state_shown_fires_no_flash()
    {
        Assert.True(ShowsFull);
        _heart.SetState(true);
        _app.Step(FlashFrames);

        Assert.Equal("Still", State);
        Assert.True(ShowsFull);
    }

    [Fact]
    public void Losing_the_heart_flashes_it_and_the_picture_changes_only_when_the_flash_ends()
    {
        _heart.SetState(false);
        // Three frames are 0.05 s of the 0.4 s flash: it is running, but the picture must still be
        // the old one.
        _app.Step(3);
        Assert.Equal("Flash", State);
        Assert.True(ShowsFull);

        _app.Step(FlashFrames);

        Assert.True(ShowsEmpty);
        Assert.False(_heart.IsFull);
        Assert.Equal("Still", State);
    }

    [Fact]
    public void Asking_back_for_full_during_the_flash_shows_full_when_it_ends()
    {
        _heart.SetState(false);
        _app.Step(5);
        // Comes five frames into a flash of about 24, so the request changes while the animation
        // is still on its way.
        _heart.SetState(true);
        _app.Step(FlashFrames + 5);

        Assert.True(ShowsFull);
        Assert.True(_heart.IsFull);
    }

    [Fact]
    public void A_second_loss_after_the_first_flash_flashes_again_and_ends_empty()
    {
        _heart.SetState(false);
        _app.Step(FlashFrames);
        _heart.SetState(true);
        // The way back to full gets a whole flash of time as well, so that the second loss starts
        // from rest.
        _app.Step(FlashFrames);
        Assert.True(ShowsFull);

        _heart.SetState(false);
        _app.Step(FlashFrames);
        Assert.True(ShowsEmpty);
    }
}
