using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Game.Tests.Sprites;
using Dodgeball.Game.Tests.Support;
using Dodgeball.Presentation.Sound;
using Dodgeball.Presentation.Sprites;
using Dodgeball.Presentation.Transitions;

namespace Dodgeball.Game.Tests.Transitions;

/// <summary>Timed changes and delayed sounds started again and again, as menus and level ends do: once warm, nothing is allocated.</summary>
[Collection(AllocationCollection.Name)]
public sealed class KeptRoutineAllocationTests : IDisposable
{
    private static readonly AnimationCurve _linear = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private readonly CanvasApp _app = new(withCanvas: false);

    public KeptRoutineAllocationTests() => _app.StepUntilLoaded();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Changes_of_every_kind_and_delayed_sounds_run_again_without_allocating()
    {
        var sprite = SpriteRig.Make<BaseSprite>();
        var renderer = SpriteRig.Make<BaseSprite>().allSpriteRendererFront[0];
        var text = new GameObject("Label").AddComponent<Text>();
        var moved = new GameObject("Moved").Transform;
        var stretched = new GameObject("Stretched").Transform;
        var speaker = new GameObject("Speaker").Transform;
        _app.Core.SaveManager!.VolumeSFX = 1f;
        var sound = new SoundSettings(SoundRef.Core_Equip, delaySecs: 0.1f);
        // Warm: the kept bodies, the sound's instance, the first frames of everything.
        for (var i = 0; i < 2; i++)
            Round(sprite, renderer, text, moved, stretched, speaker, sound);

        var frame = _app.App.Clock.FrameCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var played = 0;
        for (var i = 0; i < 5; i++)
            played += Round(sprite, renderer, text, moved, stretched, speaker, sound);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(frame + 5 * 40, _app.App.Clock.FrameCount);
        Assert.Equal(5 * 6, played);
        Assert.Equal(0, allocated);
    }

    // Starts one change of each kind and a delayed sound, lets them run out, and checks that each did its work.
    private int Round(BaseSprite sprite, SpriteRenderer renderer, Text text, Transform moved, Transform stretched, Transform speaker, SoundSettings sound)
    {
        sprite.SetAlpha(0f);
        text.Alpha = 0f;
        moved.LocalPosition = Vector3.Zero;
        stretched.LocalScale = Vector3.One;
        sound.audio1?.Stop();
        TransitionManager.ChangeAlpha(sprite, 0f, 1f, 0.1f, 0.2f, _linear);
        TransitionManager.ChangeColor(renderer, Color.Black, Color.White, 0.1f, 0.2f, _linear);
        // Two fades in a row: the second stops the first.
        TransitionManager.ChangeTextAlpha(text, 0.3f, 0.2f, _linear);
        TransitionManager.ChangeTextAlpha(text, 0.1f, 0.2f, _linear);
        TransitionManager.MoveY(moved, 0f, 0.2f, 2f, _linear);
        TransitionManager.ChangeScale(stretched, 0.1f, 0.2f, 1f, _linear);
        _app.Core.SoundManager!.PlayFromTransformLocalNeutral(sound, speaker);
        var waiting = sound.audio1 is not { IsPlaying: true };
        _app.Step(5);
        waiting &= sound.audio1 is not { IsPlaying: true };
        // The sound's delay is over: it plays now (a short clip).
        _app.Step(5);
        var playing = sound.audio1 is { IsPlaying: true };
        _app.Step(10);
        // The second fade has ended; the first, stopped, would be writing its start now.
        var fadeReplaced = text.Alpha == 1f;
        _app.Step(20);
        Assert.True(sprite.allSpriteRendererFront[0].Color.A == 1f, "the sprite's fade");
        Assert.True(renderer.Color == Color.White, "the colour change");
        Assert.True(fadeReplaced && text.Alpha == 1f, "the text fade that replaced another");
        Assert.True(moved.LocalPosition.Y > 1.5f, "the move");
        Assert.True(stretched.LocalScale.Y > 1.5f, "the stretch");
        Assert.True(waiting && playing, "the delayed sound");
        return 6;
    }
}
