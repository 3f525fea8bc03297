/*
 * Checks BaseSprite, ParalaxSprite and OrderForRenderer on a loaded app without a canvas.
 * SpriteRig builds a sprite with front and back renderers, a text and a particle system, and the
 * tests look at single members to see that one call on the sprite reaches them. Alpha and colour
 * are applied at once, while fades and drawing order need frames, so those tests step the app
 * before reading the result. The parallax test calls DoUpdate itself.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Presentation.Sprites;

namespace Dodgeball.Game.Tests.Sprites;

/// <summary>Sprites: alpha relative to the authored alpha, remembered visibility, parallax and drawing order.</summary>
public sealed class BaseSpriteTests : IDisposable
{
    private readonly CanvasApp _app = new(withCanvas: false);

    public BaseSpriteTests() => _app.StepUntilLoaded();

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void Alpha_multiplies_the_authored_alpha_of_every_member(float alpha, float expected)
    {
        var sprite = SpriteRig.Make<BaseSprite>(authoredAlpha: 0.5f);
        // This first alpha would expose a product that builds up: it leaves 0.5 × 0.2 = 0.1, and a
        // following alpha of 1 must give the authored 0.5 again, not 0.1.
        sprite.SetAlpha(0.2f);
        sprite.SetAlpha(alpha);
        Assert.Equal(expected, sprite.allSpriteRendererFront[1].Color.A, 4);
        Assert.Equal(expected, sprite.allSpriteRendererBack[0].Color.A, 4);
        Assert.Equal(expected, sprite.allText[0].Color.A, 4);
        // The first front member is checked on the material of its mesh renderer, which has to
        // receive the same alpha as the plain colours.
        Assert.Equal(expected, sprite.allSpriteRendererFront[0].MeshRenderer.Material!.Color.A, 4);
    }

    [Fact]
    public void A_new_colour_saved_as_authored_becomes_the_reference_of_later_alphas_and_resets()
    {
        var sprite = SpriteRig.Make<BaseSprite>();
        // Passing true makes this colour the authored one. Alpha 0.5 then gives 0.8 × 0.5 = 0.4,
        // and Reset returns to the full 0.8.
        sprite.SetColor(new Color(0f, 0f, 1f, 0.8f), true);
        sprite.SetAlpha(0.5f);
        Assert.Equal(0.4f, sprite.allSpriteRendererBack[0].Color.A, 4);
        sprite.Reset();
        Assert.Equal(new Color(0f, 0f, 1f, 0.8f), sprite.allSpriteRendererFront[0].Color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.8f), sprite.allText[0].Color);
    }

    [Fact]
    public void A_member_already_hidden_when_hidden_with_memory_stays_hidden_when_shown()
    {
        var sprite = SpriteRig.Make<BaseSprite>();
        var second = sprite.allSpriteRendererFront[1].GameObject;
        // Switched off on its own before the sprite is hidden. Hide(true) remembers this state for
        // each member, so Show brings back the first front member but not this one.
        second.SetActive(false);
        Assert.True(sprite.Hide(true));
        Assert.False(sprite.IsVisible);
        Assert.False(sprite.allSpriteRendererFront[0].GameObject.ActiveSelf);
        Assert.False(sprite.allParticleSystem[0].GameObject.ActiveSelf);
        Assert.True(sprite.Show());
        Assert.True(sprite.allSpriteRendererFront[0].GameObject.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void Shown_without_memory_every_member_comes_back_and_every_particle_system_plays()
    {
        var sprite = SpriteRig.Make<BaseSprite>();
        // The same start as with memory, but Hide(false) forgets that this member was off, so Show
        // switches it on too.
        sprite.allSpriteRendererBack[0].GameObject.SetActive(false);
        Assert.True(sprite.Hide(false));
        // Hide and Show answer whether they changed anything: repeating either one returns false.
        Assert.False(sprite.Hide(false));
        Assert.True(sprite.Show());
        Assert.True(sprite.allSpriteRendererBack[0].GameObject.ActiveSelf);
        Assert.True(sprite.allParticleSystem[0].IsPlaying);
        Assert.False(sprite.Show());
    }

    [Fact]
    public void A_fade_in_starts_from_nothing_and_reaches_the_authored_alpha()
    {
        var sprite = SpriteRig.Make<BaseSprite>(authoredAlpha: 0.8f);
        sprite.FadeIn(0.5f);
        // Read before any frame has passed: FadeIn clears the alpha right away, so the sprite does
        // not flash at full strength.
        Assert.Equal(0f, sprite.allSpriteRendererFront[0].Color.A);
        // Longer than the fade of 0.5 s, so the fade has ended and must rest on the authored 0.8,
        // not on 1.
        _app.StepSeconds(0.7f);
        Assert.Equal(0.8f, sprite.allSpriteRendererFront[0].Color.A, 3);
    }

    [Fact]
    public void A_parallax_sprite_whose_origin_is_at_mid_screen_slides_a_quarter_of_the_camera_size()
    {
        var camera = Camera.Main!;
        camera.Orthographic = true;
        // A fixed size, because the expected slide below is calculated from it.
        camera.OrthographicSize = 6f;
        var cam = _app.Game.GetCameraManager();
        cam.CamCurrent = camera;
        var sprite = SpriteRig.Make<ParalaxSprite>();
        sprite.speedReducerX = 0.5f;
        var forward = camera.Transform.Forward;
        // A point straight ahead of the camera lies in the middle of its view, hence the view
        // position of 0.5 checked below.
        var origin = camera.Transform.Position + forward * 10f;
        sprite.Position = origin;
        // Has to follow the assignment of Position, since it stores the current place as the
        // origin for the slide.
        sprite.SaveParalaxOriginPos();
        Assert.True(sprite.DoUpdate());
        Assert.Equal(0.5f, sprite.posviewAtOrigin.X, 3);
        // The shift is 0.25 × 6 × 0.5 = 0.75 units along X, with Z unchanged. The camera has not
        // moved, so the shift comes from where the origin lies in the view.
        Assert.Equal(origin.X + 0.25f * 6f * 0.5f, sprite.Transform.Position.X, 3);
        Assert.Equal(origin.Z, sprite.Transform.Position.Z, 3);

        // With a perspective camera DoUpdate answers false.
        camera.Orthographic = false;
        Assert.False(sprite.DoUpdate());
    }

    [Fact]
    public void The_drawing_order_goes_to_the_mesh_and_an_unknown_kind_is_reported()
    {
        var go = new GameObject("Ribbon");
        var mesh = go.AddComponent<MeshRenderer>();
        var source = new GameObject("Source").AddComponent<SpriteRenderer>();
        source.SortingLayerName = "Foreground";
        source.SortingOrder = 4;
        var order = go.AddComponent<OrderForRenderer>();
        order.spriteRenderOrder = source;
        order.rendererType = EnumRendererType.MeshRenderer;
        // The order is copied during a frame, so the source and the renderer type must be set
        // before this step.
        _app.Step();
        Assert.Equal(source.CombinedOrder, mesh.SortingOrder);
        // The combined order includes the sorting layer and the order within it, so this source
        // ranks above a renderer left at its defaults.
        Assert.True(source.CombinedOrder > new GameObject("Other").AddComponent<SpriteRenderer>().CombinedOrder);

        var none = new GameObject("None");
        var untouched = none.AddComponent<MeshRenderer>();
        untouched.SortingOrder = 9;
        // The renderer type is left at its default, None. The next frame then logs the error and
        // the mesh keeps its own order of 9.
        var noOrder = none.AddComponent<OrderForRenderer>();
        noOrder.spriteRenderOrder = source;
        _app.Step();
        Assert.Contains("[OrderForRenderer] rendererType: None not supported", _app.Log.Messages(Engine.Logging.LogLevel.Error));
        Assert.Equal(9, untouched.SortingOrder);
    }

    public void Dispose() => _app.Dispose();
}
