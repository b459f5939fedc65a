using System.Numerics;
using Orbitrek.Engine.Raylib;

namespace Orbitrek.App.Tests;

public class CanvasLetterboxTests
{
    // window size, window point, expected canvas point (null: on a bar)
    public static TheoryData<float, float, float, float, float?, float?> Points => new()
    {
        { 360, 640, 0, 0, 0, 0 },
        { 360, 640, 359, 639, 359, 639 },
        { 720, 1280, 360, 640, 180, 320 },
        // Wide window: bars left and right (canvas drawn 450 wide, starting at x = 375).
        { 1200, 800, 375, 0, 0, 0 },
        { 1200, 800, 600, 400, 180, 320 },
        { 1200, 800, 374, 400, null, null },
        { 1200, 800, 825, 400, null, null },
        // Tall window: bars above and below (canvas drawn 640 high, starting at y = 180).
        { 360, 1000, 180, 179, null, null },
        { 360, 1000, 180, 180, 180, 0 },
        { 360, 1000, 180, 820, null, null },
        { 450, 800, 225, 400, 180, 320 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Window_points_map_back_to_the_canvas_and_bars_are_outside_it(
        float windowWidth, float windowHeight, float x, float y, float? canvasX, float? canvasY)
    {
        var box = CanvasLetterbox.Fit(windowWidth, windowHeight);

        var inside = box.TryWindowToCanvas(new Vector2(x, y), out var canvas);

        Assert.Equal(canvasX is not null, inside);
        if (inside)
        {
            Assert.Equal(canvasX!.Value, canvas.X, 3);
            Assert.Equal(canvasY!.Value, canvas.Y, 3);
        }
    }

    [Fact]
    public void A_minimised_window_of_zero_size_still_gives_a_usable_box()
    {
        var box = CanvasLetterbox.Fit(0, 0);

        Assert.True(box.Scale > 0f);
        Assert.False(box.TryWindowToCanvas(new Vector2(10, 10), out _));
    }
}
