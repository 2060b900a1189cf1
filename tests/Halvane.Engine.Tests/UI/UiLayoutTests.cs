/*
 * Checks a canvas that is 1080 units high in the window sizes tested, with the scale taken from
 * the height and the width following the window's aspect. UiLayout resolves anchored rectangles
 * against their parent in canvas units, Y up, and GetScreenRect turns them into pixels counted
 * down from the top left. A test creates its own UiFixture, arranges the screen and transforms,
 * then reads rectangles or points. Rectangle results go through AssertRect, which relies on Near
 * for its tolerance.
 */
using System.Numerics;

namespace Halvane.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Scale is height / 1080 and canvas width is window width / scale. For 1024x768 that is 768 /
    /// 1080 = 0.7111 and 1024 / 0.7111 = 1440, so a window narrower than 16:9 gets a canvas
    /// narrower than 1920 units.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920f, 1f)]
    [InlineData(1280, 720, 1920f, 0.6666667f)]
    [InlineData(1024, 768, 1440f, 0.7111111f)]
    [InlineData(2560, 1080, 2560f, 1f)]
    public void Canvas_is_1080_units_high_and_as_wide_as_the_window_aspect(int width, int height, float canvasWidth, float scale)
    {
        var f = new UiFixture(width, height);

        // Compared without a precision argument, so the height must be exactly 1080, while width
        // and scale come from divisions and are compared to a few decimals.
        Assert.Equal(1080f, f.Ui.Screen.CanvasHeight);
        Assert.Equal(canvasWidth, f.Ui.Screen.CanvasWidth, 3);
        Assert.Equal(scale, f.Ui.Screen.ScaleFactor, 5);
    }

    /// <summary>
    /// A rejected size must leave the previous one in force on both axes, whether it arrives
    /// through the method or through the height property alone.
    /// </summary>
    [Fact]
    public void Non_positive_screen_sizes_are_ignored()
    {
        var f = new UiFixture(1280, 720);

        f.Ui.Screen.SetScreenSize(0, 0);
        f.Ui.Screen.ScreenHeight = -5;

        Assert.Equal((1280, 720), (f.Ui.Screen.ScreenWidth, f.Ui.Screen.ScreenHeight));
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 1920x1080 canvas.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> AnchoredRects => new()
    {
        // Centred, fixed size.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new UiRect(860, 490, 200, 100) },
        // Centre anchor, moved right and up.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(200, 100), new UiRect(960, 540, 200, 100) },
        // Stretched over the parent with a 10-unit margin all round.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new UiRect(10, 10, 1900, 1060) },
        // Top-right corner, pivot on the corner, 20 units in from both edges.
        { Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(300, 80), new UiRect(1600, 980, 300, 80) },
        // Bottom-left corner, pivot bottom-left.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(40, 30), new(120, 60), new UiRect(40, 30, 120, 60) },
        // A top bar stretched horizontally, 100 high, pivot at its top edge.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100), new UiRect(0, 980, 1920, 100) },
        // Anchored to the left half, pivot at the left edge, offset inside it.
        { new(0, 0), new(0.5f, 1), new(0, 0.5f), new(10, 0), new(-20, 0), new UiRect(10, 0, 940, 1080) },
        // A negative size collapses to zero rather than turning the rectangle inside out.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-50, 10), new UiRect(960, 535, 0, 10) },
    };

    /// <summary>
    /// Anchors mark a span of the parent, sizeDelta adds to that span, and the pivot is the point
    /// of the rectangle that position moves. Traced for the top-right case: the anchor is (1920,
    /// 1080), the pivot lands on (1900, 1060), and subtracting the full 300x80 size gives (1600,
    /// 980). For the top bar, the span is 1920 wide and 0 high, so the size becomes 1920x100 and Y
    /// = 1080 - 100 = 980.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchoredRects))]
    public void Anchored_rectangles_resolve_against_a_full_canvas(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, UiRect expected)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var rt = new SceneObject(f.World, "W", canvas).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        AssertRect(expected, UiLayout.GetCanvasRect(rt));
    }

    /// <summary>
    /// The pivot is the top left corner, so the offset (20, -20) is directly the distance to the
    /// window's corner in units. Scaling by 720 / 1080 turns 20 into 13.33 and 200x100 into
    /// 133.33x66.67.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 20f, 20f, 200f, 100f)]
    [InlineData(1280, 720, 13.333333f, 13.333333f, 133.33333f, 66.66667f)]
    public void Screen_rect_is_in_pixels_from_the_top_left(int width, int height, float x, float y, float w, float h)
    {
        var f = new UiFixture(width, height);
        var canvas = f.Canvas("Canvas");
        var rt = new SceneObject(f.World, "TopLeft", canvas).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(20, -20);
        rt.SizeDelta = new Vector2(200, 100);

        AssertRect(new UiRect(x, y, w, h), UiLayout.GetScreenRect(rt));
    }

    [Fact]
    public void A_right_anchored_widget_follows_the_right_edge_of_a_wider_window()
    {
        // Starts at 16:9, where the canvas is 1920 wide, so that the later resize really moves the
        // right edge, by 600 units.
        var f = new UiFixture(1280, 720);
        var canvas = f.Canvas("Canvas");
        var rt = new SceneObject(f.World, "Pedal", canvas).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(100, 100);

        // 21:9 keeps the height at 1080 units and widens the canvas to 2520 units.
        f.Ui.Screen.SetScreenSize(2520, 1080);

        // Right edge 2520 less the width of 100 gives 2420 in both spaces, as the scale is 1080 /
        // 1080 = 1. Y changes from 0, measured up to the lower edge, to 980, measured down to the
        // upper edge.
        AssertRect(new UiRect(2420, 0, 100, 100), UiLayout.GetCanvasRect(rt));
        AssertRect(new UiRect(2420, 980, 100, 100), UiLayout.GetScreenRect(rt));
    }

    [Fact]
    public void Children_resolve_against_their_parent_and_objects_without_a_rect_fill_their_parent()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var panel = f.Widget(canvas, "Panel", 100, 200, 400, 300);
        // Without a RectTransform this object stands in for the panel's rectangle, whose top right
        // corner is (100 + 400, 200 + 300). The child hangs from that corner by its own, so it
        // starts at (450, 460).
        var plain = new SceneObject(f.World, "Plain", panel);
        var child = new SceneObject(f.World, "Child", plain).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(1, 1);
        child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.SizeDelta = new Vector2(50, 40);

        AssertRect(new UiRect(100, 200, 400, 300), UiLayout.GetCanvasRect(plain));
        AssertRect(new UiRect(450, 460, 50, 40), UiLayout.GetCanvasRect(child));
    }

    /// <summary>
    /// The root's 10x10 size must have no effect, whereas the nested canvas is laid out like an
    /// ordinary child: anchors from 0 to 0.5 with no delta give 960x540. Expected values are in
    /// canvas units, hence 1920x1080 for a 1280x720 window.
    /// </summary>
    [Fact]
    public void A_root_canvas_fills_the_canvas_whatever_its_rect_and_a_nested_canvas_uses_its_own()
    {
        var f = new UiFixture(1280, 720);
        var root = f.Canvas("Root");
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.SizeDelta = new Vector2(10, 10);
        var nested = new SceneObject(f.World, "Nested", root);
        nested.AddComponent<Canvas>().OverrideSorting = true;
        var nestedRect = nested.AddComponent<RectTransform>();
        nestedRect.AnchorMin = Vector2.Zero;
        nestedRect.AnchorMax = new Vector2(0.5f, 0.5f);
        nestedRect.SizeDelta = Vector2.Zero;

        AssertRect(new UiRect(0, 0, 1920, 1080), UiLayout.GetCanvasRect(rootRect));
        AssertRect(new UiRect(0, 0, 960, 540), UiLayout.GetCanvasRect(nestedRect));
    }

    /// <summary>
    /// Opposite window corners fix both the 1.5 units per pixel and the reversed Y axis. The round
    /// trip then checks that the two conversions undo each other, to three decimals because of
    /// float rounding.
    /// </summary>
    [Fact]
    public void Screen_and_canvas_points_convert_both_ways()
    {
        var f = new UiFixture(1280, 720);

        Assert.Equal(new Vector2(0, 1080), f.Ui.Screen.ScreenToCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(1920, 0), f.Ui.Screen.ScreenToCanvas(new Vector2(1280, 720)));
        var p = new Vector2(333, 444);
        var back = f.Ui.Screen.ScreenToCanvas(f.Ui.Screen.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    /// <summary>
    /// Checks the four components separately, so an error in size is caught even when the origin is
    /// right.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.True(
            Near(expected.X, actual.X) && Near(expected.Y, actual.Y) && Near(expected.Width, actual.Width) && Near(expected.Height, actual.Height),
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The limit is absolute, 0.01 of a unit or pixel, whatever the size of the values; a
    /// difference of exactly that much, or a NaN, fails.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
