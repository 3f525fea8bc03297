/*
 * Checks that a canvas in a steady state allocates no managed memory while it is updated and
 * drawn. The test builds a safe-area panel with eight button rows, an input field and a dropdown,
 * then drives frames through the local function Frames, which scripts the pointer, runs the
 * application and draws into a NullDrawer. A first run warms everything up, and a second, between
 * two readings of the thread's allocation counter, is measured. The click and draw counts prove
 * that the measured frames did real work.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.Tests.UI;

[Collection(AllocationCollection.Name)]
public sealed class CanvasAllocationTests
{
    [Fact]
    public void Steady_frames_with_a_moving_pointer_and_an_edited_field_allocate_nothing()
    {
        using var ui = new CanvasFixture();
        var panel = CanvasFixture.Add("Panel", ui.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<SafeArea>();
        var list = CanvasFixture.Add("List", panel, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 1500f));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10f;
        layout.ControlChildHeight = true;
        var clicks = 0;
        for (var i = 0; i < 8; i++)
        {
            var row = CanvasFixture.Box("Row" + i, list, Vector2.Zero, new Vector2(100f, 100f));
            row.Sprite = UISprite.RoundedRect(20f);
            row.ShadowOffset = new Vector2(0f, -6f);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120f;
            row.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var label = CanvasFixture.Add("Label", row.RectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            var text = label.GameObject.AddComponent<Text>();
            text.Content = "Row number " + i;
            // The label covers its whole row, so it must not take the pointer, or the row's button
            // would get no clicks.
            text.RaycastTarget = false;
            var icon = CanvasFixture.Box("Icon", row.RectTransform, new Vector2(380f, 0f), new Vector2(80f, 80f));
            icon.Sprite = i % 2 == 0 ? UISprite.Heart : UISprite.Arrow;
            icon.RectTransform.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            icon.RaycastTarget = false;
        }
        var fieldBox = CanvasFixture.Box("Field", panel, new Vector2(0f, 850f), new Vector2(600f, 100f));
        var field = fieldBox.GameObject.AddComponent<InputField>();
        var fieldText = CanvasFixture.Add("Text", fieldBox.RectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        field.TextComponent = fieldText.GameObject.AddComponent<Text>();
        field.TextComponent.RaycastTarget = false;
        var dropdown = CanvasFixture.Box("Dropdown", panel, new Vector2(0f, -850f), new Vector2(600f, 100f)).GameObject.AddComponent<Dropdown>();
        dropdown.AddOptions(new[] { "One", "Two" });
        ui.Step();
        ui.Click(field);
        ui.Type("123");
        // Guards the set-up: if the click had missed the field, the typed digits would have gone
        // nowhere and no edited field would exist.
        Assert.True(field.IsFocused);

        var drawer = new NullDrawer();
        var app = ui.App.App;
        var input = ui.Input;
        void Frames(int count)
        {
            for (var f = 0; f < count; f++)
            {
                // Back and forth over the rows, stopping now and then for a press: hovers, clicks, press scales.
                var t = f % 120 / 120f;
                // The pointer rests in frames 10 to 14 of each 40, so press and release hit the
                // same point. Otherwise it sweeps y from 340 to 840 and back in 120 frames: at f =
                // 30, t is 0.25 and y is 590.
                if (f % 40 < 10 || f % 40 > 14)
                    input.MoveTo(new Vector2(270f, 340f + 500f * (t < 0.5f ? t * 2f : 2f - t * 2f)));
                if (f % 40 == 10)
                    input.Press();
                if (f % 40 == 14)
                    input.Release();
                // The application is run directly, so nothing that a stepping helper allocates is
                // counted.
                app.RunFrame(1.0 / 60);
                ui.System.DrawOverlay(drawer);
            }
        }

        // Two full sweeps let caches and buffers fill before measuring. 240 is a multiple of both
        // 120 and 40, so the next run starts with the button up and the pointer near its first
        // position.
        Frames(240);
        var clicksBefore = clicks;
        var calls = drawer.Calls;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        // Read before the assertions, which may allocate themselves. The counter covers the
        // current thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(clicks > clicksBefore, "the pointer clicked rows while measured");
        Assert.True(drawer.Calls > calls, "the canvas was drawn while measured");
    }
}
