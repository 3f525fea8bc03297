/*
 * Checks how elements that take the pointer are counted, and that the pointer counts as on the
 * interface exactly while that count is above zero. Each test puts boxes on a canvas, moves a
 * simulated pointer through the platform's input and steps a frame before it asserts. The count
 * belongs to the handler class and not to an instance, so both tests end with it back at zero.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Hud;

namespace Dodgeball.Game.Tests.Match.Hud;

public sealed class UICursorHandlerTests : IDisposable
{
    private readonly ToolboxApp _app = new(withCore: false);
    private readonly Canvas _canvas;

    public UICursorHandlerTests()
    {
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    private NullPlatform Platform => (NullPlatform)_app.App.Platform;

    /// <summary>A box of the canvas that takes the pointer and counts it, centred at a screen point.</summary>
    private GameObject Box(string name, Transform parent, Vector2 screenCentre, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        obj.AddComponent<Image>();
        obj.AddComponent<UICursorHandler>();
        // Set last, after parent and size, so the nested button can be given the same screen
        // centre as its panel.
        rect.ScreenPosition = screenCentre;
        return obj;
    }

    private void MoveTo(float x, float y)
    {
        Platform.Input.MoveTo(new Vector2(x, y));
        // The new position is only input until a frame runs; the elements under it are worked out
        // in this step.
        _app.Step();
    }

    [Fact]
    public void Over_two_overlapping_elements_the_pointer_stays_on_the_interface_until_it_has_left_both()
    {
        var big = Box("Panel", _canvas.Transform, new Vector2(270f, 480f), new Vector2(300f, 300f));
        Box("Button", big.Transform, new Vector2(270f, 480f), new Vector2(100f, 100f));
        MoveTo(10f, 10f);
        Assert.False(CursorInfo.IsOnUI);

        MoveTo(270f, 480f);
        Assert.Equal(2, UICursorHandler.ActiveCount);
        // The canvas draws at half its reference size here: the panel spans 150 pixels, the button 50.
        MoveTo(335f, 480f);
        // 335 is 65 pixels right of the centre: past the button's half width of 25, within the
        // panel's 75.
        Assert.Equal(1, UICursorHandler.ActiveCount);
        Assert.True(CursorInfo.IsOnUI);
        MoveTo(500f, 900f);
        Assert.Equal(0, UICursorHandler.ActiveCount);
        Assert.False(CursorInfo.IsOnUI);
    }

    [Fact]
    public void An_element_destroyed_under_the_pointer_does_not_keep_it_on_the_interface()
    {
        var button = Box("Play", _canvas.Transform, new Vector2(270f, 480f), new Vector2(200f, 100f));
        MoveTo(270f, 480f);
        Assert.True(CursorInfo.IsOnUI);

        GameObject.Destroy(button);
        _app.Step(2);
        // A move of one pixel stays inside the area the button covered, so a count left over from
        // it would still show here.
        MoveTo(271f, 481f);

        Assert.False(CursorInfo.IsOnUI);
        Assert.Equal(0, UICursorHandler.ActiveCount);
    }
}
