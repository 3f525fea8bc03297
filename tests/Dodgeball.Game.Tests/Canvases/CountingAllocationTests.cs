using System.Numerics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Game.Tests.Support;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Canvas;
using EngineCamera = Dodgeball.Engine.Rendering.Camera;

namespace Dodgeball.Game.Tests.Canvases;

/// <summary>What plays out at every hit, run again and again once warm: the header counting its numbers, the camera shaking.</summary>
[Collection(AllocationCollection.Name)]
public sealed class CountingAllocationTests
{
    [Fact]
    public void The_header_counting_its_numbers_again_and_again_allocates_nothing()
    {
        using var app = new CanvasApp();
        app.StepUntilLoaded();
        app.UI.OnClickPlay_TitleScreen();
        var canvas = app.Canvas!.CanvasManager;
        canvas.HideTuto();
        // A first round makes what the counters keep: their routines and the numbers' strings.
        Count(app, canvas, 40, 120, 2);

        var frame = app.App.Clock.FrameCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Each target set twice within a second, so that a running count is stopped and started again.
        Count(app, canvas, 150, 200, 3);
        Count(app, canvas, 260, 340, 4);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(frame + 2 * 82, app.App.Clock.FrameCount);
        var score = canvas.ScoreObject!.GetComponent<Text>()!;
        var level = canvas.LevelBar!.GetChild(1).GameObject.GetComponent<Text>()!;
        Assert.Equal(("340", "4"), (score.Content, level.Content));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Shakes_started_over_and_over_beside_each_other_allocate_nothing()
    {
        using var app = new CanvasApp(withCanvas: false);
        app.StepUntilLoaded();
        var cam = app.Game.GetCameraManager();
        cam.CamCurrent = EngineCamera.Main;
        cam.Init(app.Game);
        cam.Reset();
        var weak = new ShakeSettings(new Vector2(10f, 0f), 0.5f);
        var strong = new ShakeSettings(new Vector2(0f, 40f), 0.2f, 0.1f);
        Shake(app, cam, weak, strong);

        var frame = app.App.Clock.FrameCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var moved = 0;
        for (var i = 0; i < 5; i++)
            moved += Shake(app, cam, weak, strong);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(frame + 5 * 40, app.App.Clock.FrameCount);
        // Both shakes ran every time: the weak one across, the strong one up, after its delay.
        Assert.Equal(10, moved);
        Assert.Equal(Vector3.Zero, cam.OffsetShake);
        Assert.Equal(0, allocated);
    }

    private static void Count(CanvasApp app, CanvasManager canvas, int firstScore, int score, int level)
    {
        canvas.Score = firstScore;
        canvas.Resources = firstScore / 2;
        canvas.Progress = 0.5f;
        Run(app, 20);
        canvas.Score = score;
        canvas.Resources = score / 2;
        canvas.Level = level;
        canvas.Progress = 1f;
        Run(app, 62);
    }

    // Counts the axes the two shakes moved: the weak one at once, the strong one once its delay is over.
    private static int Shake(CanvasApp app, BaseCameraManager cam, ShakeSettings weak, ShakeSettings strong)
    {
        cam.StartShake(weak);
        Run(app, 2);
        var moved = cam.OffsetShake.X != 0f ? 1 : 0;
        cam.StartShake(strong);
        Run(app, 10);
        moved += cam.OffsetShake.Y != 0f ? 1 : 0;
        Run(app, 28);
        return moved;
    }

    // Frames run directly: the harness's own per-step check would count in the figure.
    private static void Run(CanvasApp app, int frames)
    {
        for (var i = 0; i < frames; i++)
            app.App.RunFrame(1.0 / 60);
    }
}
