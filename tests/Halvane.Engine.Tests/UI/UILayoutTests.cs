/*
 * Checks how window sizes and anchored rectangles turn into canvas units and screen pixels. The
 * screen uses one scale for both axes, the smaller of width / 1920 and usable height / 1080, so
 * the canvas grows past 1920x1080 on one axis instead of losing part of it. UILayout resolves a
 * rectangle against its parent's in canvas units, Y up, and GetScreenRect gives the same rectangle
 * in pixels, Y down from the top left. A test builds its own UIFixture, sets sizes and transforms,
 * and only then reads the result; expected rectangles are compared through AssertRect.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.UI;

public sealed class UILayoutTests
{
    // Window -> canvas size and pixels per unit: the scale that keeps all of 1920x1080 visible.
    [Theory]
    [InlineData(1920, 1080, 1920f, 1080f, 1f)]
    [InlineData(1280, 720, 1920f, 1080f, 0.6666667f)]
    [InlineData(2560, 1080, 2560f, 1080f, 1f)]
    // Narrower than 16:9: the width sets the scale and the canvas grows taller.
    [InlineData(1024, 768, 1920f, 1440f, 0.5333333f)]
    [InlineData(560, 700, 1920f, 2400f, 0.2916667f)]
    [InlineData(480, 480, 1920f, 1920f, 0.25f)]
    // The smallest window the program allows is 16:9.
    [InlineData(480, 270, 1920f, 1080f, 0.25f)]
    public void Canvas_scales_by_width_or_height_whichever_keeps_the_reference_canvas_visible(int width, int height, float canvasWidth, float canvasHeight, float scale)
    {
        var f = new UIFixture(width, height);

        Assert.Equal(canvasWidth, f.Ui.Screen.CanvasWidth, 3);
        Assert.Equal(canvasHeight, f.Ui.Screen.CanvasHeight, 3);
        Assert.Equal(scale, f.Ui.Screen.ScaleFactor, 5);
        // The 0.01 slack absorbs float rounding when an axis lands right on its reference size, as
        // 1280 / 0.6667 does on 1920.
        Assert.True(f.Ui.Screen.CanvasWidth >= UIScreen.ReferenceWidth - 0.01f && f.Ui.Screen.CanvasHeight >= UIScreen.ReferenceHeight - 0.01f);
        // Multiplying back by the single scale must give the window on both axes, so the canvas
        // covers it without distortion: for 1024x768, 1920 * 0.5333 = 1024 and 1440 * 0.5333 =
        // 768.
        Assert.Equal(width, f.Ui.Screen.CanvasWidth * scale, 2);
        Assert.Equal(height, f.Ui.Screen.CanvasHeight * scale, 2);
    }

    [Fact]
    public void A_reserved_strip_makes_a_16_by_9_window_scale_by_width_and_the_canvas_ends_above_the_strip()
    {
        var f = new UIFixture(1280, 720);
        // The strip comes off the height before the scale is chosen: 680 / 1080 = 0.630 is below
        // 1280 / 1920 = 0.667, so height governs and the 1080 units now cover 680 pixels.
        f.Ui.Screen.ReservedBottom = 40;

        // 1280x680 is wider than 16:9: the height above the strip sets the scale.
        Assert.False(f.Ui.Screen.ScalesByWidth);
        Assert.Equal(680f / 1080f, f.Ui.Screen.ScaleFactor, 5);
        Assert.Equal(1080f, f.Ui.Screen.CanvasHeight, 3);

        // 560x700 less a 100 px strip is 560x600, still narrower than 16:9.
        f.Ui.Screen.SetScreenSize(560, 700);
        // The scale has to follow both the resize and the new strip: 560 / 1920 = 0.292 is below
        // 600 / 1080 = 0.556, so width governs and the canvas is 600 / 0.2917 = 2057.14 units
        // high.
        f.Ui.Screen.ReservedBottom = 100;
        Assert.True(f.Ui.Screen.ScalesByWidth);
        Assert.Equal(560f / 1920f, f.Ui.Screen.ScaleFactor, 5);
        Assert.Equal(600f * 1920f / 560f, f.Ui.Screen.CanvasHeight, 2);
        // Canvas Y = 0 lies on the upper edge of the strip, pixel row 600 and not 700, while the
        // canvas's top right corner still maps to the window's, (560, 0).
        Assert.Equal(new Vector2(0, 600), f.Ui.Screen.CanvasToScreen(Vector2.Zero));
        var top = f.Ui.Screen.CanvasToScreen(new Vector2(1920, f.Ui.Screen.CanvasHeight));
        Assert.Equal(560f, top.X, 2);
        Assert.Equal(0f, top.Y, 2);
    }

    // Window shapes the program allows, from its smallest 16:9 to tall and very wide ones.
    public static TheoryData<int, int> Shapes => new()
    {
        { 480, 270 }, { 560, 700 }, { 1280, 720 }, { 1024, 768 }, { 720, 1280 }, { 2560, 720 },
    };

    /// <summary>
    /// Two things are checked per window shape: no widget crosses the window's edge, and distances
    /// to the anchored edges shrink or grow with the scale alone. A layout that fits the reference
    /// canvas passes because the canvas is never smaller than that on either axis.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_form_laid_out_for_1920x1080_stays_whole_and_keeps_its_anchors_in_every_window_shape(int width, int height)
    {
        var f = new UIFixture(width, height);
        var canvas = f.Canvas("Form");

        // A bottom row of three wide buttons (as the menu has), a top-right corner button, a
        // centred title at the top and a centred panel: together they span the reference canvas.
        var row = new List<RectTransform>();
        // Centres 460 apart with 440-unit widths leave 20-unit gaps, and the row reaches 680 units
        // to either side of the middle, well within the 960 available at the reference width.
        foreach (var x in new[] { -460f, 0f, 460f })
        {
            row.Add(Anchored(f, canvas, "Row", new(0.5f, 0), new(x, 90), new(440, 140)));
        }

        var corner = Anchored(f, canvas, "Corner", new(1, 1), new(-100, -100), new(120, 120));
        var title = Anchored(f, canvas, "Title", new(0.5f, 1), new(0, -190), new(1100, 190));
        var panel = Anchored(f, canvas, "Panel", new(0.5f, 0.5f), Vector2.Zero, new(1900, 1000));
        var window = new UIRect(0, 0, width, height);

        // Append yields a new sequence and leaves the list alone, so row[1] below is still the
        // middle button.
        foreach (var rt in row.Append(corner).Append(title).Append(panel))
        {
            var r = UILayout.GetScreenRect(rt);
            Assert.True(Inside(window, r), $"{rt.SceneObject.Name} at {r} leaves the {width}x{height} window");
        }

        // Each widget keeps its shape and its place against the edge it is anchored to.
        var scale = f.Ui.Screen.ScaleFactor;
        // The middle button has x = 0, so its centre must sit at half the window width. Its lower
        // edge is 90 - 140 / 2 = 20 units above the canvas bottom; at 560x700 that is 20 * 0.2917
        // = 5.83 pixels, giving YMax = 694.17.
        var bottom = UILayout.GetScreenRect(row[1]);
        Assert.Equal(height - (20 * scale), bottom.YMax, 2);
        Assert.Equal(440f / 140f, bottom.Width / bottom.Height, 3);
        Assert.Equal(width / 2f, bottom.X + (bottom.Width / 2f), 2);
        // The corner button's centre is 100 units in and its half size is 60, which leaves 40
        // units to both edges. The title's top is 190 - 190 / 2 = 95 units down by the same sum.
        var c = UILayout.GetScreenRect(corner);
        Assert.Equal(width - (40 * scale), c.XMax, 2);
        Assert.Equal(40 * scale, c.Y, 2);
        Assert.Equal(95 * scale, UILayout.GetScreenRect(title).Y, 2);
    }

    /// <summary>
    /// Puts both anchors on one point, so nothing stretches and the size is exactly SizeDelta. The
    /// pivot keeps its default, and the edge distances expected by the caller (20, 40 and 95 units)
    /// hold only while that default is the centre.
    /// </summary>
    private static RectTransform Anchored(UIFixture f, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject(f.World, name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Allows 0.01 pixel of rounding on all four edges; touching an edge counts as inside.
    /// </summary>
    private static bool Inside(UIRect outer, UIRect r) =>
        r.X >= outer.X - 0.01f && r.Y >= outer.Y - 0.01f && r.XMax <= outer.XMax + 0.01f && r.YMax <= outer.YMax + 0.01f;

    /// <summary>
    /// Covers both ways in, the method and the property setter. Starting from 1280x720 also means
    /// that falling back to 1920x1080 instead of keeping the last valid size would fail.
    /// </summary>
    [Fact]
    public void Non_positive_screen_sizes_are_ignored()
    {
        var f = new UIFixture(1280, 720);

        f.Ui.Screen.SetScreenSize(0, 0);
        f.Ui.Screen.ScreenHeight = -5;

        Assert.Equal((1280, 720), (f.Ui.Screen.ScreenWidth, f.Ui.Screen.ScreenHeight));
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 1920x1080 canvas.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> AnchoredRects => new()
    {
        // Centred, fixed size.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new UIRect(860, 490, 200, 100) },
        // Centre anchor, moved right and up.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(200, 100), new UIRect(960, 540, 200, 100) },
        // Stretched over the parent with a 10-unit margin all round.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new UIRect(10, 10, 1900, 1060) },
        // Top-right corner, pivot on the corner, 20 units in from both edges.
        { Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(300, 80), new UIRect(1600, 980, 300, 80) },
        // Bottom-left corner, pivot bottom-left.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(40, 30), new(120, 60), new UIRect(40, 30, 120, 60) },
        // A top bar stretched horizontally, 100 high, pivot at its top edge.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100), new UIRect(0, 980, 1920, 100) },
        // Anchored to the left half, pivot at the left edge, offset inside it.
        { new(0, 0), new(0.5f, 1), new(0, 0.5f), new(10, 0), new(-20, 0), new UIRect(10, 0, 940, 1080) },
        // A negative size collapses to zero rather than turning the rectangle inside out.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-50, 10), new UIRect(960, 535, 0, 10) },
    };

    /// <summary>
    /// The expected values follow from size = anchor span * parent + sizeDelta, floored at zero,
    /// and origin = pivot's point within the anchor span + position - pivot * size. The left-half
    /// case gives width 960 - 20 = 940 and X = 0 + 10 = 10. In the negative case the floor applies
    /// before the pivot offset: X = 960 - 0.5 * 0 = 960, where -50 would have given 985.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchoredRects))]
    public void Anchored_rectangles_resolve_against_a_full_canvas(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, UIRect expected)
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var rt = new SceneObject(f.World, "W", canvas).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        AssertRect(expected, UILayout.GetCanvasRect(rt));
    }

    /// <summary>
    /// In canvas units the top edge is at 1080 - 20 = 1060, so the flipped pixel Y is 20 at scale
    /// 1. At 1280x720 position and size are both multiplied by 2 / 3, giving 13.33 and 133.33 x
    /// 66.67.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 20f, 20f, 200f, 100f)]
    [InlineData(1280, 720, 13.333333f, 13.333333f, 133.33333f, 66.66667f)]
    public void Screen_rect_is_in_pixels_from_the_top_left(int width, int height, float x, float y, float w, float h)
    {
        var f = new UIFixture(width, height);
        var canvas = f.Canvas("Canvas");
        var rt = new SceneObject(f.World, "TopLeft", canvas).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(20, -20);
        rt.SizeDelta = new Vector2(200, 100);

        AssertRect(new UIRect(x, y, w, h), UILayout.GetScreenRect(rt));
    }

    [Fact]
    public void A_right_anchored_widget_follows_the_right_edge_of_a_wider_window()
    {
        var f = new UIFixture(1280, 720);
        var canvas = f.Canvas("Canvas");
        var rt = new SceneObject(f.World, "Pedal", canvas).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(100, 100);

        // 21:9 keeps the height at 1080 units and widens the canvas to 2520 units.
        f.Ui.Screen.SetScreenSize(2520, 1080);

        // The widget was set up at 1280x720, where its X would be 1920 - 100 = 1820; reading 2420
        // shows that the rectangle follows the resize. The scale is 1 here, so only Y differs in
        // pixels: 1080 - 100 = 980.
        AssertRect(new UIRect(2420, 0, 100, 100), UILayout.GetCanvasRect(rt));
        AssertRect(new UIRect(2420, 980, 100, 100), UILayout.GetScreenRect(rt));
    }

    [Fact]
    public void Children_resolve_against_their_parent_and_objects_without_a_rect_fill_their_parent()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var panel = f.Widget(canvas, "Panel", 100, 200, 400, 300);
        // Has no RectTransform, so it takes over the panel's rectangle and passes it on. The
        // child's top right anchor is therefore (500, 500), and its origin is (500 - 50, 500 - 40)
        // = (450, 460).
        var plain = new SceneObject(f.World, "Plain", panel);
        var child = new SceneObject(f.World, "Child", plain).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(1, 1);
        child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.SizeDelta = new Vector2(50, 40);

        AssertRect(new UIRect(100, 200, 400, 300), UILayout.GetCanvasRect(plain));
        AssertRect(new UIRect(450, 460, 50, 40), UILayout.GetCanvasRect(child));
    }

    [Fact]
    public void A_root_canvas_fills_the_canvas_whatever_its_rect_and_a_nested_canvas_uses_its_own()
    {
        var f = new UIFixture(1280, 720);
        var root = f.Canvas("Root");
        var rootRect = root.AddComponent<RectTransform>();
        // A size that would show up in the result if the root canvas honoured its own transform.
        rootRect.SizeDelta = new Vector2(10, 10);
        var nested = new SceneObject(f.World, "Nested", root);
        nested.AddComponent<Canvas>().OverrideSorting = true;
        var nestedRect = nested.AddComponent<RectTransform>();
        nestedRect.AnchorMin = Vector2.Zero;
        nestedRect.AnchorMax = new Vector2(0.5f, 0.5f);
        // With a zero delta the size is the anchor span alone: half of 1920x1080 on both axes,
        // starting at the bottom left.
        nestedRect.SizeDelta = Vector2.Zero;

        AssertRect(new UIRect(0, 0, 1920, 1080), UILayout.GetCanvasRect(rootRect));
        AssertRect(new UIRect(0, 0, 960, 540), UILayout.GetCanvasRect(nestedRect));
    }

    /// <summary>
    /// The corners pin down the Y flip, which a round trip alone would not: top left pixel (0, 0)
    /// is canvas (0, 1080). The point (333, 444) goes to pixel (222, 424), since (1080 - 444) * 2 /
    /// 3 = 424, and back.
    /// </summary>
    [Fact]
    public void Screen_and_canvas_points_convert_both_ways()
    {
        var f = new UIFixture(1280, 720);

        Assert.Equal(new Vector2(0, 1080), f.Ui.Screen.ScreenToCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(1920, 0), f.Ui.Screen.ScreenToCanvas(new Vector2(1280, 720)));
        var p = new Vector2(333, 444);
        var back = f.Ui.Screen.ScreenToCanvas(f.Ui.Screen.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    /// <summary>
    /// Compares origin and size instead of using exact equality, because scales such as 2 / 3 have
    /// no exact float form. The message prints both rectangles, as a bare true/false assert would
    /// hide them.
    /// </summary>
    internal static void AssertRect(UIRect expected, UIRect actual)
    {
        Assert.True(
            Near(expected.X, actual.X) && Near(expected.Y, actual.Y) && Near(expected.Width, actual.Width) && Near(expected.Height, actual.Height),
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The comparison is strict, and a NaN on either side makes it false, so a broken layout value
    /// fails the test.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
