/*
 * Builds a sprite of a given BaseSprite type in code, with known renderers, text and particles for
 * tests to check. Make adds the sprite component to a root object, hangs a child object under it
 * for each part and fills the sprite's arrays. Init is called last, so it runs with the arrays in
 * place. Renderer makes one coloured child.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Presentation.Sprites;

namespace Dodgeball.Game.Tests.Sprites;

/// <summary>A sprite thing with two front renderers, one back renderer, a world text and a particle system, each on its own child.</summary>
public static class SpriteRig
{
    public static T Make<T>(float authoredAlpha = 1f) where T : BaseSprite, new()
    {
        var go = new GameObject("Sprite");
        var sprite = go.AddComponent<T>();
        sprite.allSpriteRendererFront = new[] { Renderer(go, "Front0", authoredAlpha), Renderer(go, "Front1", authoredAlpha) };
        sprite.allSpriteRendererBack = new[] { Renderer(go, "Back0", authoredAlpha) };
        var textObject = new GameObject("Text");
        textObject.Transform.SetParent(go.Transform, false);
        var text = textObject.AddComponent<Engine.Rendering.WorldText>();
        text.Color = new Color(1f, 1f, 1f, authoredAlpha);
        sprite.allText = new[] { text };
        var particlesObject = new GameObject("Sparkles");
        particlesObject.Transform.SetParent(go.Transform, false);
        var particles = particlesObject.AddComponent<ParticleSystem>();
        sprite.allParticleSystem = new[] { particles };
        sprite.Init();
        return sprite;
    }

    private static SpriteRenderer Renderer(GameObject parent, string name, float alpha)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var renderer = go.AddComponent<SpriteRenderer>();
        // The alpha is the caller's, so with 0.5 the three renderers and the text start half
        // transparent.
        renderer.Color = new Color(0.9f, 0.4f, 0.2f, alpha);
        return renderer;
    }
}
