/*
 * Drives the UI of a headless host and checks hit testing, clicks, drag and drop, layout and draw
 * order. Each test builds its own host and canvas through UiFixture; the input tests push pointer
 * events, tick, and compare what the listeners recorded. The expected rectangles rest on a canvas
 * of 360 by 640 units with y growing upwards, so another canvas size would break the numbers.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

public class UiTests
{
    public enum Cover { None, LaterSibling, Panel, PassThroughPanel, DisabledButtonOnTop, HigherCanvasMadeFirst }

    /// <summary>
    /// The expected name tells who gets the tap. An empty one means that something on top swallows
    /// it, as both a plain panel and a disabled button do.
    /// </summary>
    [Theory]
    [InlineData(Cover.None, "under")]
    [InlineData(Cover.LaterSibling, "over")]
    [InlineData(Cover.Panel, "")]
    [InlineData(Cover.PassThroughPanel, "under")]
    [InlineData(Cover.DisabledButtonOnTop, "")]
    [InlineData(Cover.HigherCanvasMadeFirst, "popup")]
    public void Pointer_goes_to_the_topmost_element_under_it(Cover cover, string expected)
    {
        using var host = TestHost.Create();
        var clicks = new List<string>();
        var at = new Vector2(100f, 100f);
        // This canvas is made before the main one, so only its sorting order, 10 against 0, can
        // put it on top.
        var popupCanvas = cover == Cover.HigherCanvasMadeFirst ? UiFixture.Canvas(host, "Popup", order: 10) : null;
        var canvas = UiFixture.Canvas(host);
        UiFixture.Button(host, canvas, "under", at, new Vector2(80f, 40f), clicks);
        switch (cover)
        {
            case Cover.LaterSibling:
                // Shifted by 10, this button spans x from 70 to 150 and still covers the tap at
                // 100.
                UiFixture.Button(host, canvas, "over", at + new Vector2(10f, 0f), new Vector2(80f, 40f), clicks);
                break;
            case Cover.Panel:
                // Centred at (180, 320), the panel covers the whole canvas. It has an image but no
                // click handler, and still blocks the button below.
                UiFixture.Element(host, canvas, "panel", new Vector2(180f, 320f), new Vector2(360f, 640f)).AddComponent<Image>();
                break;
            case Cover.PassThroughPanel:
                var panel = UiFixture.Element(host, canvas, "panel", new Vector2(180f, 320f), new Vector2(360f, 640f));
                panel.AddComponent<Image>();
                panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Cover.DisabledButtonOnTop:
                UiFixture.Button(host, canvas, "disabled", at, new Vector2(80f, 40f), clicks).Interactable = false;
                break;
            case Cover.HigherCanvasMadeFirst:
                UiFixture.Button(host, popupCanvas!, "popup", at, new Vector2(20f, 20f), clicks);
                break;
        }
        host.Tick(0f);
        UiFixture.Tap(host, at);
        // An empty name stands for no clicks at all, not for one click with an empty name.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void Release_outside_the_pressed_button_is_no_click()
    {
        using var host = TestHost.Create();
        var clicks = new List<string>();
        var canvas = UiFixture.Canvas(host);
        // The button spans 75 to 125 on both axes, so the press hits it and the release at (300,
        // 500) misses; a click needs both.
        UiFixture.Button(host, canvas, "b", new Vector2(100f, 100f), new Vector2(50f, 50f), clicks);
        host.Input.PushPointerDown(new Vector2(100f, 100f));
        host.Input.PushPointerUp(new Vector2(300f, 500f));
        host.Tick(0.02f);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Drag_moves_a_tile_and_drops_it_on_the_slot_beneath()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.Canvas(host);
        var slot = UiFixture.Element(host, canvas, "slot", new Vector2(200f, 300f), new Vector2(60f, 60f)).AddComponent<DropSlot>();
        var tileObj = UiFixture.Element(host, canvas, "tile", new Vector2(50f, 50f), new Vector2(40f, 40f));
        tileObj.AddComponent<Image>();
        tileObj.AddComponent<CanvasGroup>();
        var tile = tileObj.AddComponent<DragTile>();
        host.Tick(0f);

        host.Input.PushPointerDown(new Vector2(50f, 50f));
        host.Input.PushPointerMove(new Vector2(52f, 51f)); // under the drag threshold
        // The distance from the press is now well past the threshold, so the drag begins here, and
        // only once.
        host.Input.PushPointerMove(new Vector2(120f, 170f));
        host.Tick(0.02f);
        host.Input.PushPointerMove(new Vector2(200f, 300f));
        host.Input.PushPointerUp(new Vector2(200f, 300f));
        host.Tick(0.02f);

        Assert.Equal(new[] { "begin", "end" }, tile.Events);
        // Movement counts from the press point: 200 - 50 and 300 - 50. The short first move is
        // therefore not lost.
        Assert.Equal(new Vector2(150f, 250f), tile.Moved);
        Assert.Equal(new Vector2(200f, 300f), tileObj.RectTransform!.GetCanvasRect().Center);
        // The tile itself is also under the pointer at release, yet the slot must receive the
        // drop.
        Assert.Equal(new SceneObject?[] { tileObj }, slot.Dropped);
    }

    [Fact]
    public void Layout_follows_anchors_and_parent_scale()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.Canvas(host);
        var panel = host.CreateObject("panel", canvas);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SetStretch(left: 20f, top: 40f, right: 20f, bottom: 40f);
        // The margins come off the canvas: 360 - 20 - 20 = 320 wide and 640 - 40 - 40 = 560 high.
        Assert.Equal(new Rect(20f, 40f, 320f, 560f), panelRect.GetCanvasRect());

        var bar = host.CreateObject("bar", panel);
        var barRect = bar.AddComponent<RectTransform>();
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        barRect.SizeDelta = new Vector2(0f, 50f);
        // Both anchors lie on the panel's top edge at y = 600, and the pivot at the bar's top
        // hangs it below: 600 - 50 = 550. With no extra width it spans the panel's 320.
        Assert.Equal(new Rect(20f, 550f, 320f, 50f), barRect.GetCanvasRect());

        panel.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        // Scaled about the panel's centre (180, 320).
        Assert.Equal(new Rect(100f, 180f, 160f, 280f), panelRect.GetCanvasRect());
        // The panel's top is now 180 + 280 = 460 and the bar is 25 high, which gives 435. The
        // child follows although only its parent was scaled.
        Assert.Equal(new Rect(100f, 435f, 160f, 25f), barRect.GetCanvasRect());
    }

    [Fact]
    public void Render_queue_orders_ui_and_tints_disabled_buttons()
    {
        using var host = TestHost.Create();
        var clicks = new List<string>();
        var canvas = UiFixture.Canvas(host);
        var b = UiFixture.Button(host, canvas, "b", new Vector2(50f, 50f), new Vector2(10f, 10f), clicks);
        var label = UiFixture.Element(host, b.SceneObject, "label", new Vector2(5f, 5f), new Vector2(10f, 10f));
        label.AddComponent<Text>().Value = "Play";
        host.Tick(0f);
        // No tick follows this change, so the queue must pick up the tint when it is built.
        b.Interactable = false;
        var queue = host.BuildRenderQueue();
        Assert.Equal(2, queue.Ui.Count);
        // The button's image comes before its child's text, so the label is drawn over it.
        Assert.IsType<Image>(queue.Ui[0].Graphic);
        Assert.Equal(b.DisabledTint, queue.Ui[0].Tint);
        Assert.Equal("Play", ((Text)queue.Ui[1].Graphic).Value);
    }
}
