using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Events;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.UI;

/// <summary>
/// A headless application with one screen canvas (1080 x 1920 reference) in a 540 x 960 window,
/// element builders, and the pointer and keyboard driven frame by frame.
/// </summary>
internal sealed class CanvasFixture : IDisposable
{
    public CanvasFixture(int width = 540, int height = 960)
    {
        App = new TestHost();
        App.Headless.ScreenWidth = width;
        App.Headless.ScreenHeight = height;
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        App.Step();
    }

    public TestHost App { get; }
    public Canvas Canvas { get; }
    public ScriptedInput Input => App.Pointer;
    public UISystem System => UISystem.Current!;
    public EventSystem Events => System.EventSystem;

    public RectTransform Root => Canvas.RectTransform;

    public void Dispose() => App.Dispose();

    public void Resize(int width, int height)
    {
        App.Headless.ScreenWidth = width;
        App.Headless.ScreenHeight = height;
    }

    /// <summary>An element with anchors at one point (the size is its size delta).</summary>
    public static RectTransform Add(string name, RectTransform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Add(name, parent, anchor, anchor, pivot, position, size);

    public static RectTransform Add(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta) =>
        CanvasBuilder.Node(parent, name, anchorMin, anchorMax, pivot, position, sizeDelta);

    /// <summary>A centred box with an image, so that it takes the pointer.</summary>
    public static Image Box(string name, RectTransform parent, Vector2 center, Vector2 size)
    {
        var rect = Add(name, parent, new Vector2(0.5f), new Vector2(0.5f), center, size);
        return rect.GameObject.AddComponent<Image>();
    }

    public static Vector2 CenterOf(RectTransform rect) => rect.ScreenRect.Center;

    public static Vector2 CenterOf(Component c) => CenterOf(c.GameObject.GetComponent<RectTransform>()!);

    public void Step(int frames = 1) => App.Step(frames);

    public void MoveTo(Vector2 screen)
    {
        Input.MoveTo(screen);
        Step();
    }

    public void Press(Vector2 screen)
    {
        Input.Press(screen);
        Step();
    }

    public void Release()
    {
        Input.Release();
        Step();
    }

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    public void Click(Component c) => Click(CenterOf(c));

    /// <summary>Types text in one frame.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    /// <summary>Holds a key down for one frame, then lets it go on the next.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Draws every canvas into a recorder, as the window would.</summary>
    public RecordingDrawer Draw()
    {
        var drawer = new RecordingDrawer(App.Platform.ScreenWidth, App.Platform.ScreenHeight);
        System.DrawOverlay(drawer);
        return drawer;
    }

    public static void Near(Rect expected, Rect actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"Expected {expected}, got {actual}.");
}
