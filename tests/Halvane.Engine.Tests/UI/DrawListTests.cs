/*
 * Tests the list of graphics the UI hands over for drawing: which graphics are in it, in what
 * order, and with what alpha and clip rectangle. A test builds a small tree through the fixture,
 * collects the draw items and compares them, mostly by object name. Items come back to front, so a
 * later name is drawn on top of an earlier one.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// Collects into a new list on each call, so a test can call it again after a change without
    /// seeing earlier items. Names stand in for the graphics, so they must be distinct within a
    /// test.
    /// </summary>
    private static List<string> DrawOrder(UIFixture f)
    {
        var items = new List<UIDrawItem>();
        f.Ui.DrawList.Collect(items);
        return items.ConvertAll(i => i.Graphic.SceneObject.Name);
    }

    /// <summary>
    /// High is created first yet drawn last, because its order 10 outranks -5 and 3. Within Low the
    /// walk goes parent, its children, then the next sibling, giving L1, L1a, L2. The two canvases
    /// tied at 3 keep their hierarchy order.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_siblings_later_on_top()
    {
        var f = new UIFixture();
        var high = f.Canvas("High", sortingOrder: 10);
        f.Widget(high, "H1", 0, 0, 10, 10);
        var low = f.Canvas("Low", sortingOrder: -5);
        var panel = f.Widget(low, "L1", 0, 0, 10, 10);
        f.Widget(panel, "L1a", 0, 0, 10, 10);
        f.Widget(low, "L2", 0, 0, 10, 10);
        var tieA = f.Canvas("TieA", sortingOrder: 3);
        f.Widget(tieA, "A1", 0, 0, 10, 10);
        var tieB = f.Canvas("TieB", sortingOrder: 3);
        f.Widget(tieB, "B1", 0, 0, 10, 10);

        Assert.Equal(["L1", "L1a", "L2", "A1", "B1", "H1"], DrawOrder(f));
    }

    [Fact]
    public void A_nested_canvas_joins_its_parent_layer_unless_it_overrides_sorting()
    {
        var f = new UIFixture();
        var form = f.Canvas("Form", sortingOrder: 100);
        f.Widget(form, "Background", 0, 0, 10, 10);
        var popup = f.Canvas("Popup", sortingOrder: 105, parent: form, overrideSorting: true);
        f.Widget(popup, "PopupImage", 0, 0, 10, 10);
        var plainNested = f.Canvas("PlainNested", sortingOrder: -1000, parent: form);
        f.Widget(plainNested, "NestedImage", 0, 0, 10, 10);
        f.Widget(form, "Foreground", 0, 0, 10, 10);
        var other = f.Canvas("Other", sortingOrder: 102);
        f.Widget(other, "OtherImage", 0, 0, 10, 10);

        // The plain nested canvas ignores its own order and stays in the form's hierarchy order;
        // the overriding one is a layer of its own at 105, above the other form at 102.
        Assert.Equal(["Background", "NestedImage", "Foreground", "OtherImage", "PopupImage"], DrawOrder(f));
    }

    [Fact]
    public void Hidden_objects_disabled_graphics_and_disabled_canvases_are_left_out()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        f.Widget(canvas, "Shown", 0, 0, 10, 10);
        f.Widget(canvas, "Hidden", 0, 0, 10, 10).SetActive(false);
        // Turns off just the Image component and leaves the object active, unlike the line above,
        // which hides the whole object.
        f.Widget(canvas, "Disabled", 0, 0, 10, 10).GetComponent<Image>()!.Enabled = false;
        var off = f.Canvas("Off");
        off.GetComponent<Canvas>()!.Enabled = false;
        f.Widget(off, "UnderDisabledCanvas", 0, 0, 10, 10);
        var loose = new SceneObject(f.World, "NotUnderAnyCanvas");
        loose.AddComponent<Image>();

        Assert.Equal(["Shown"], DrawOrder(f));
    }

    [Fact]
    public void Group_alphas_multiply_down_the_tree_and_masks_clip_their_descendants()
    {
        var f = new UIFixture(1280, 720);
        var canvas = f.Canvas("Canvas");
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var viewport = f.Widget(canvas, "Viewport", 100, 100, 300, 200, image: false);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // The item starts at (100 + 250, 100 - 50) = (350, 50) in canvas units, so it sticks out
        // of the viewport to the right and below. CanvasRect keeps that full rectangle, and the
        // cut is carried separately in CanvasClip.
        f.Widget(viewport, "Item", 250, -50, 100, 100);

        var items = new List<UIDrawItem>();
        f.Ui.DrawList.Collect(items);

        var item = Assert.Single(items);
        Assert.Equal(0.25f, item.Alpha, 5);
        Assert.True(item.IsClipped);
        UILayoutTests.AssertRect(new UIRect(350, 50, 100, 100), item.CanvasRect);
        UILayoutTests.AssertRect(new UIRect(100, 100, 300, 200), item.CanvasClip);
        // The 1280-wide window scales canvas units by 1280 / 1920 = 2/3, and screen y runs
        // downwards. The clip's top edge at canvas y 300 becomes 720 - 200 = 520, its left edge
        // 66.667, and its size 200 by 133.333.
        UILayoutTests.AssertRect(new UIRect(66.667f, 520f, 200, 133.333f), item.ScreenClip);
    }

    [Fact]
    public void Collecting_appends_and_reflects_the_latest_state()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var a = f.Widget(canvas, "A", 0, 0, 10, 10);
        f.Widget(canvas, "B", 0, 0, 10, 10);
        Assert.Equal(["A", "B"], DrawOrder(f));

        // These changes come after a first collection, so a stale cached order or visibility would
        // show. Canvas moves to 3 and now draws after Late at 1, even though Late was created
        // afterwards.
        a.SetActive(false);
        canvas.GetComponent<Canvas>()!.SortingOrder = 3;
        var late = f.Canvas("Late", sortingOrder: 1);
        f.Widget(late, "C", 0, 0, 10, 10);

        Assert.Equal(["C", "B"], DrawOrder(f));
    }
}
