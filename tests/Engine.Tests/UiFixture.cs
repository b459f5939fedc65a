/*
 * Builds small UI scenes for the tests and feeds them taps. Button rests on Element, and its
 * listener adds the button's name to the caller's list, so that list shows who was clicked and in
 * what order.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

internal static class UiFixture
{
    public static SceneObject Canvas(GameHost host, string name = "Canvas", int order = 0)
    {
        var canvas = host.CreateObject(name);
        canvas.AddComponent<Canvas>().SortingOrder = order;
        return canvas;
    }

    public static SceneObject Element(GameHost host, SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = host.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        // Both anchors sit on the parent's lower left corner, so the position counts from there
        // and SizeDelta is the whole size.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        return obj;
    }

    public static Button Button(GameHost host, SceneObject parent, string name, Vector2 centre, Vector2 size, List<string> clicks)
    {
        var obj = Element(host, parent, name, centre, size);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public static void Tap(GameHost host, Vector2 at)
    {
        host.Input.PushPointerDown(at);
        host.Input.PushPointerUp(at);
        // One tick handles both events, so a press and release within a single frame must still
        // make a click.
        host.Tick(0.02f);
    }
}
