/*
 * Checks how sliders, toggles, toggle groups and scroll views answer simulated pointer frames and
 * values set from code. A test builds a small canvas through UIFixture, feeds it frames that carry
 * a pointer position, buttons and wheel, then compares the changes a listener recorded, or the
 * position of the scrolled content, with exact numbers. A press, drag or release is spelled out as
 * successive frames, so the order of the Frame calls matters. NewSlider and NewList build the
 * layouts that several tests share, and the expected numbers follow from their sizes.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Builds a slider 400 units wide starting at x = 100, so a pointer's share of the track is (x
    /// - 100) / 400. The fill starts with zero width because the slider stretches it through its
    /// anchors. The listener is attached last, so the returned list holds only changes made by the
    /// test itself.
    /// </summary>
    private static (UIFixture F, Slider Slider, List<float> Changes) NewSlider()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var obj = f.Widget(canvas, "Volume", 100, 100, 400, 40);
        var fill = f.Widget(obj, "Fill", 0, 0, 0, 40);
        var slider = obj.AddComponent<Slider>();
        slider.Fill = fill.GetComponent<RectTransform>();
        var changes = new List<float>();
        slider.ValueChanged.AddListener(changes.Add);
        return (f, slider, changes);
    }

    [Fact]
    public void Slider_value_changes_fire_once_per_real_change_and_are_clamped()
    {
        var (_, slider, changes) = NewSlider();

        slider.Value = 0.25f;
        slider.Value = 0.25f;
        // Both 7 and 2 clamp to the maximum of 1. The first is recorded as 1; the second finds 1
        // already there and raises nothing.
        slider.Value = 7f;
        slider.Value = 2f;
        // NaN must not reach the listener, which is why the expected list has no entry for it.
        slider.Value = float.NaN;
        // The silent set moves the value to 0.5 without an event. Lowering the maximum to 0.4 then
        // clamps it, which counts as a real change and gives the third recorded entry.
        slider.SetValueWithoutNotify(0.5f);
        slider.MaxValue = 0.4f;

        Assert.Equal([0.25f, 1f, 0.4f], changes);
        Assert.Equal(0.4f, slider.Value);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer_and_stretches_the_fill()
    {
        var (f, slider, changes) = NewSlider();
        slider.MinValue = 0f;
        slider.MaxValue = 10f;

        // A quarter of the way along the track gives (200 - 100) / 400 * 10 = 2.5. The repeated
        // frame changes nothing and adds no event; x = 204 then gives 2.6.
        f.Frame(new Vector2(200, 120), left: true);
        f.Frame(new Vector2(200, 120), left: true);
        f.Frame(new Vector2(204, 120), left: true);
        // The pointer has left the slider on both axes with the button still down. The drag keeps
        // its hold, so the value clamps to 10, and releasing at the same point adds nothing.
        f.Frame(new Vector2(900, 400), left: true);
        f.Frame(new Vector2(900, 400), left: false);

        Assert.Equal([2.5f, 2.6f, 10f], changes);
        var fill = slider.Fill!;
        Assert.Equal(0f, fill.AnchorMin.X);
        Assert.Equal(1f, fill.AnchorMax.X);
        // Values set from code move the fill too: 5 of 10 puts its right anchor at 0.5, which is
        // 200 of the 400 units.
        slider.Value = 5f;
        Assert.Equal(0.5f, fill.AnchorMax.X);
        UILayoutTests.AssertRect(new UIRect(100, 100, 200, 40), UILayout.GetCanvasRect(fill));
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        var (f, slider, changes) = NewSlider();
        slider.Interactable = false;

        // Both points lie on the slider, so an interactable one would record a value for the press
        // and another for the drag.
        f.Frame(new Vector2(300, 120), left: true);
        f.Frame(new Vector2(400, 120), left: true);

        Assert.Empty(changes);
    }

    [Fact]
    public void Clicking_a_toggle_flips_it_and_each_real_change_fires_once()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var obj = f.Widget(canvas, "Mute", 100, 100, 80, 80);
        var check = f.Widget(obj, "Check", 0, 0, 80, 80);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = check;
        var changes = new List<bool>();
        toggle.ValueChanged.AddListener(changes.Add);
        // Handing a graphic to a toggle that is off hides it at once, before any click.
        Assert.False(check.ActiveSelf);

        f.Click(new Vector2(120, 120));
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);

        // The toggle is already on, so this raises nothing. The silent set after it turns the
        // toggle off and hides the check mark, again without an event.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        // A right-button press and release over the toggle must leave it off.
        f.Frame(new Vector2(120, 120), right: true);
        f.Frame(new Vector2(120, 120));
        Assert.False(check.ActiveSelf);

        f.Click(new Vector2(120, 120));
        toggle.IsOn = false;

        // The entries come from the first click, the second click and the final set from code.
        Assert.Equal([true, true, false], changes);
    }

    [Fact]
    public void A_toggle_press_dragged_off_before_release_does_not_flip()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var toggle = f.Widget(canvas, "T", 100, 100, 80, 80).AddComponent<Toggle>();

        // The toggle covers 100 to 180 on both axes, so the press lands on it and the release
        // misses it.
        f.Frame(new Vector2(120, 120), left: true);
        f.Frame(new Vector2(500, 500), left: false);

        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_the_last_one_on_stays_on()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var languages = new SceneObject(f.World, "Languages", canvas);
        var group = languages.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        // Joins the group before listening, and writes to one shared list so that the order of
        // events across both toggles can be checked.
        Toggle Language(string name, float x)
        {
            var toggle = f.Widget(languages, name, x, 100, 80, 80).AddComponent<Toggle>();
            toggle.Group = group;
            toggle.ValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            return toggle;
        }

        var english = Language("English", 0);
        var korean = Language("Korean", 100);
        english.IsOn = true;

        // The click lands on Korean, which spans x 100 to 180. English is switched off, and
        // reported, before Korean is reported on.
        f.Click(new Vector2(140, 140));
        Assert.Equal(["English=True", "English=False", "Korean=True"], changes);
        Assert.False(english.IsOn);

        // Clicking the selected one again, or switching it off from code, keeps it on.
        f.Click(new Vector2(140, 140));
        korean.IsOn = false;
        Assert.True(korean.IsOn);
        Assert.Equal(3, changes.Count);

        // With switching off allowed, the same assignment that was refused above now takes effect
        // and is reported.
        group.AllowSwitchOff = true;
        korean.IsOn = false;
        Assert.Equal("Korean=False", changes[^1]);
    }

    /// <summary>
    /// Builds a vertical list in a 400-unit viewport. The content's horizontal anchors span the
    /// viewport, so a zero width delta means full width, while its vertical anchors coincide, so
    /// the height delta is the height itself.
    /// </summary>
    private static (UIFixture F, ScrollRect Scroll, RectTransform Content) NewList(float contentHeight = 1000f)
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var levels = f.Widget(canvas, "Levels", 100, 100, 400, 400);
        var viewport = f.Widget(levels, "Viewport", 0, 0, 400, 400, image: false);
        viewport.AddComponent<RectMask>();

        // Content pinned to the viewport's top edge, growing downward.
        var content = new SceneObject(f.World, "Content", viewport).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var scroll = levels.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        return (f, scroll, content);
    }

    [Fact]
    public void The_wheel_scrolls_the_content_and_stops_at_both_ends()
    {
        var (f, _, content) = NewList();
        var over = new Vector2(300, 300);

        // One wheel step moves the content 60 units, so -2 gives 120. Ten more steps would reach
        // 720, past the end.
        f.Frame(over, wheel: -2f);
        Assert.Equal(new Vector2(0, 120), content.AnchoredPosition);

        for (var i = 0; i < 10; i++)
        {
            f.Frame(over, wheel: -1f);
        }

        // 1000 units of content in a 400-unit viewport scroll at most 600 units.
        Assert.Equal(new Vector2(0, 600), content.AnchoredPosition);

        // Scrolling back three steps takes 180 off 600; a hundred steps would overshoot and stop
        // at zero.
        f.Frame(over, wheel: 3f);
        Assert.Equal(new Vector2(0, 420), content.AnchoredPosition);
        f.Frame(over, wheel: 100f);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);

        // x = 800 is outside the list, so the wheel must not move it.
        f.Frame(new Vector2(800, 300), wheel: -1f);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    [Fact]
    public void Dragging_scrolls_only_the_enabled_axis_and_clamps()
    {
        var (f, _, content) = NewList();

        f.Frame(new Vector2(300, 200), left: true);
        // The pointer moves 50 sideways and 200 along y; only the 200 counts because Horizontal is
        // off. The next 600 would make 800 and clamps to 600.
        f.Frame(new Vector2(350, 400), left: true);
        Assert.Equal(new Vector2(0, 200), content.AnchoredPosition);

        f.Frame(new Vector2(350, 1000), left: true);
        Assert.Equal(new Vector2(0, 600), content.AnchoredPosition);
        f.Frame(new Vector2(350, 1000), left: false);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_stays_at_the_top()
    {
        var (f, scroll, content) = NewList(contentHeight: 300f);

        f.Frame(new Vector2(300, 300), wheel: -5f);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);

        // Places the content out of range directly, which ClampContent must undo even though there
        // is no distance to scroll.
        content.AnchoredPosition = new Vector2(0, -50);
        scroll.ClampContent();
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    [Fact]
    public void A_horizontal_only_list_turns_the_wheel_into_sideways_movement()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var strip = f.Widget(canvas, "Strip", 0, 0, 500, 100);
        var content = f.Widget(strip, "Content", 0, 0, 1500, 100, image: false).GetComponent<RectTransform>()!;
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;

        // No viewport is set, so the strip's own 500 units bound the 1500-unit content and leave
        // 1000 to scroll. A wheel step becomes -60 on x, and the y part of ScrollBy is dropped
        // because Vertical is off.
        f.Frame(new Vector2(50, 50), wheel: -1f);
        Assert.Equal(new Vector2(-60, 0), content.AnchoredPosition);
        scroll.ScrollBy(new Vector2(-5000, 300));
        Assert.Equal(new Vector2(-1000, 0), content.AnchoredPosition);
    }
}
