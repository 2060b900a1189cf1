/*
 * Builds small scenes by hand, draws them with a real UIRenderer and checks pixels of the captured
 * frame, or checks the layout numbers the renderer reports. Canvas makes a root, Box puts a
 * coloured rectangle under it, and Px turns a canvas point into the window pixel to sample. World,
 * font, renderer and log are new for each test, while the window comes from a shared fixture. Font
 * loading, drawing and disposal go through that fixture's Run or Capture.
 */
using System.Numerics;
using Halvane.Desktop.Tests.Rendering;
using Halvane.Desktop.UI;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Tests.UI;

/// <summary>Widgets drawn by the real UI renderer into a real window, checked pixel by pixel.</summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class UIRendererTests : IDisposable
{
    private static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "Fonts", "HalvaneSans.ttf");

    /// <summary>
    /// Shared by the tests of the collection and owned by it, so Dispose here only uses the window
    /// and leaves it open.
    /// </summary>
    private readonly RaylibWindowFixture _window;
    private readonly World _world = new();
    private readonly UIFont _font;
    private readonly UIRenderer _renderer;
    private readonly MemoryLogSink _log = new();

    public UIRendererTests(RaylibWindowFixture window)
    {
        _window = window;
        _world.Log.AddSink(_log);
        // The layout must know the window's size before anything is drawn, or the pixels that Px
        // computes would not match the frame.
        _world.Ui.Screen.SetScreenSize(window.Width, window.Height);
        _font = window.Run(() => UIFont.Load(File.ReadAllBytes(FontFile), "HalvaneSans.ttf"));
        // The sprite lookup returns null for every name, so each named sprite counts as missing.
        // The missing-sprite test relies on this.
        _renderer = new UIRenderer(_font, new SpriteCache(_ => null, _world.Log));
    }

    public void Dispose() => _window.Run(() =>
    {
        // The renderer was built on the font, so it is released before it.
        _renderer.Dispose();
        _font.Dispose();
    });

    private SceneObject Canvas(string name, int order)
    {
        var o = new SceneObject(_world, name);
        o.AddComponent<Canvas>().SortingOrder = order;
        return o;
    }

    // A widget by its rectangle on the 1920x1080 reference canvas (bottom-left origin, Y up).
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, string color)
    {
        // With both anchors and the pivot at zero, x and y place the bottom-left corner relative
        // to the parent's bottom-left corner. A box nested at -100, -100 in a parent at 200, 200
        // therefore starts at 100, 100 on the canvas.
        var o = new SceneObject(parent.World, name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        // A mistyped colour fails here instead of showing up later as a puzzling pixel mismatch.
        Assert.True(Color.TryParseHex(color, out var c));
        o.AddComponent<Image>().Color = c;
        return o;
    }

    // Window pixel of a reference-canvas point (the window is 720/1080 of the reference size).
    private static (int X, int Y) Px(float x, float y) => ((int)(x * 720f / 1080f), (int)(720 - (y * 720f / 1080f)));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1280, 600)]
    public void A_button_colour_is_drawn_at_the_button_place_scaled_to_the_window(int width, int height)
    {
        // The window reports this size; the reference canvas is 1080 units high at any size.
        _world.Ui.Screen.SetScreenSize(width, height);
        // Only the height sets the scale; the width has no part in it. At 1280x600 the button's
        // centre (250, 160) becomes pixel (138, 511), with the row counted from the top.
        var scale = height / 1080f;
        (int X, int Y) At(float x, float y) => ((int)(x * scale), (int)(height - (y * scale)));

        var root = Canvas("Form", 0);
        Box(root, "Button", 100, 100, 300, 120, "#e03c31");
        var frame = _window.Capture(() => _renderer.Draw(_world));

        var (cx, cy) = At(250, 160);
        Assert.True(frame.IsNear(cx, cy, 0xe0, 0x3c, 0x31), frame.Describe(cx, cy));

        // Just outside each edge the background shows.
        var (left, _) = At(88, 160);
        // The button spans 100 to 400 across and 100 to 220 up, so each sample lies 12 units
        // outside an edge. At 960x540 that is still 6 pixels, enough to stay clear of a blended
        // edge.
        var (right, _) = At(412, 160);
        var (_, above) = At(250, 232);
        var (_, below) = At(250, 88);
        Assert.True(frame.IsNear(left, cy, 0, 0, 0), frame.Describe(left, cy));
        Assert.True(frame.IsNear(right, cy, 0, 0, 0), frame.Describe(right, cy));
        Assert.True(frame.IsNear(cx, above, 0, 0, 0), frame.Describe(cx, above));
        Assert.True(frame.IsNear(cx, below, 0, 0, 0), frame.Describe(cx, below));
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_group_alpha_fades_what_is_below_it()
    {
        // The canvas with the higher order is created first, so drawing in creation order would
        // leave the white box on top and fail the test.
        var high = Canvas("High", 10);
        Box(high, "Top", 500, 500, 200, 200, "#2060ff");
        var low = Canvas("Low", 0);
        Box(low, "Under", 450, 450, 300, 300, "#ffffff");

        var faded = Canvas("Faded", 20);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Box(faded, "Half", 1000, 500, 200, 200, "#ffffff");

        var frame = _window.Capture(() => _renderer.Draw(_world));
        // Canvas point (600, 600) is pixel (400, 320) and lies inside both boxes, so its colour
        // tells which one was drawn last.
        var (tx, ty) = Px(600, 600);
        Assert.True(frame.IsNear(tx, ty, 0x20, 0x60, 0xff), "the higher canvas must be on top: " + frame.Describe(tx, ty));
        var (hx, hy) = Px(1100, 600);
        // White is 255, and half of it over black is 127.5, hence 128 in each channel. The alpha
        // sits on the canvas object, not on the box, so this also shows that it reaches children.
        Assert.True(frame.IsNear(hx, hy, 128, 128, 128, 14), "half alpha over black: " + frame.Describe(hx, hy));
    }

    [Fact]
    public void A_mask_clips_what_is_drawn_below_it()
    {
        var root = Canvas("Form", 0);
        // The viewport's own colour has zero alpha, so any colour found in the frame comes from
        // the content.
        var viewport = Box(root, "Viewport", 200, 200, 400, 200, "#00000000");
        viewport.AddComponent<RectMask>();
        // On the canvas the content covers 100 to 900 both ways, the viewport only 200 to 600
        // across and 200 to 400 up. Both sample points lie in the content, but (400, 450) is 50
        // units above the viewport, so only the mask can keep it black.
        Box(viewport, "Content", -100, -100, 800, 800, "#30c050");

        var frame = _window.Capture(() => _renderer.Draw(_world));
        var (ix, iy) = Px(400, 300);
        Assert.True(frame.IsNear(ix, iy, 0x30, 0xc0, 0x50), frame.Describe(ix, iy));
        var (ox, oy) = Px(400, 450);
        Assert.True(frame.IsNear(ox, oy, 0, 0, 0), "content outside the viewport must be clipped: " + frame.Describe(ox, oy));
    }

    [Fact]
    public void Text_in_Chinese_and_Korean_puts_ink_inside_its_box()
    {
        var root = Canvas("Form", 0);
        var label = new SceneObject(_world, "Label", root);
        var rect = label.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(300, 500);
        rect.SizeDelta = new Vector2(900, 150);
        var text = label.AddComponent<Text>();
        text.Value = "关卡 레벨 Level";
        text.FontSize = 90f;
        text.Color = Color.White;

        var frame = _window.Capture(() => _renderer.Draw(_world));
        // Px flips Y, so the box's top edge gives the smaller row. The box becomes columns 200 to
        // 800 and rows 286 to 386, with the far ends excluded in both loops.
        var (x0, yTop) = Px(300, 650);
        var (x1, yBottom) = Px(1200, 500);
        var inkInside = 0;
        for (var y = yTop; y < yBottom; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // The text is white on black, so one channel is enough. Faint edge pixels of 128
                // or less count as ink neither inside nor outside.
                if (frame[x, y].R > 128)
                {
                    inkInside++;
                }
            }
        }

        var inkOutside = 0;
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                var inside = x >= x0 && x < x1 && y >= yTop && y < yBottom;
                if (!inside && frame[x, y].R > 128)
                {
                    inkOutside++;
                }
            }
        }

        Assert.True(inkInside > 2000, $"only {inkInside} lit pixels: the glyphs were not drawn");
        Assert.Equal(0, inkOutside);
        // Ink alone could come from placeholder shapes, so the font must also really have a
        // Chinese and a Korean glyph.
        Assert.True(_font.HasGlyph('关') && _font.HasGlyph('레'));
    }

    [Fact]
    public void A_text_is_laid_out_again_only_when_its_text_size_or_rectangle_changes()
    {
        var root = Canvas("Form", 0);
        var label = new SceneObject(_world, "Label", root);
        var rect = label.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(600, 100);
        var text = label.AddComponent<Text>();
        text.Value = "剩余时间 59";
        text.FontSize = 40f;
        var texts = _renderer.Texts;
        // Returns how many layouts one drawn frame added to the running counter, so earlier frames
        // do not disturb the result.
        int LayoutsOfOneFrame()
        {
            var before = texts.LayoutCount;
            _window.Capture(() => _renderer.Draw(_world));
            return texts.LayoutCount - before;
        }

        Assert.Equal(1, LayoutsOfOneFrame());
        Assert.Equal(0, LayoutsOfOneFrame());

        // The same characters in a new string are the same text.
        text.Value = new string("剩余时间 59".AsSpan());
        // The new string is a different object with equal characters; a cache comparing references
        // would count 1 here.
        Assert.Equal(0, LayoutsOfOneFrame());

        // The changes add up from one round to the next. Each must cost exactly one layout and
        // then none, which shows that the new result is kept as well.
        foreach (var change in new Action[]
        {
            () => text.Value = "剩余时间 58",
            () => text.FontSize = 44f,
            () => rect.SizeDelta = new Vector2(300, 100),
        })
        {
            change();
            Assert.Equal(1, LayoutsOfOneFrame());
            Assert.Equal(0, LayoutsOfOneFrame());
        }
    }

    [Fact]
    public void A_missing_sprite_is_reported_once_and_drawn_as_its_colour()
    {
        var root = Canvas("Form", 0);
        var icon = Box(root, "Icon", 800, 200, 150, 150, "#ffcc00");
        icon.GetComponent<Image>()!.Sprite = "no_such_sprite";

        // The first frame may log the missing sprite; the second gives the renderer the chance to
        // log it again, which the single-line check at the end would catch.
        _window.Capture(() => _renderer.Draw(_world));
        var frame = _window.Capture(() => _renderer.Draw(_world));
        var (x, y) = Px(875, 275);
        Assert.True(frame.IsNear(x, y, 0xff, 0xcc, 0x00), frame.Describe(x, y));
        Assert.Single(_log.Lines, l => l.Message.Contains("no_such_sprite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_is_no_font_fails_loudly()
    {
        // Assert.Throws wants the exact type, so the exception has to come out of Run unwrapped.
        // The file name in the message tells which font is broken.
        var ex = Assert.Throws<InvalidDataException>(() => _window.Run(() => UIFont.Load("not a font"u8.ToArray(), "Broken.ttf")));
        Assert.Contains("Broken.ttf", ex.Message, StringComparison.Ordinal);
    }

    // The longest lines the game shows: a level with every control, on keys and on a pad.
    public static TheoryData<int, int, bool> HelpWindows => new()
    {
        { 480, 270, false },
        { 480, 270, true },
        { 560, 700, true },
        { 1280, 720, false },
        { 1280, 720, true },
        { 3840, 2160, false },
    };

    [Theory]
    [MemberData(nameof(HelpWindows))]
    public void The_key_help_reads_and_its_strip_keeps_every_control_above_it(int width, int height, bool gamepad)
    {
        var line = new Halvane.Desktop.Input.KeyHelp().Build(
            UIActions.Submit | UIActionNames.FocusMoves | UIActions.Move | UIActions.Run | UIActions.Interact | UIActions.Back | UIActions.Pause,
            "Continue", "Continue", overlay: false, gamepad);

        var layout = _window.Run(() => _renderer.LayoutHelpLine(line, width, height));

        Assert.InRange(layout.FontSize, UIRenderer.HelpMinFontSize, 30f);
        // Small windows may shrink the text down to the minimum size, but from 720 pixels of
        // height on it must keep at least 18.
        if (height >= 720)
        {
            Assert.True(layout.FontSize >= 18f, $"the help is {layout.FontSize} px tall at {width}x{height}");
        }

        // The strip holds at least one font size and takes at most a third of the window, which is
        // 90 pixels at 480x270.
        Assert.InRange(layout.StripHeight, (int)layout.FontSize, height / 3);
        // The wrapping width leaves one font size free at each side: a 30 pixel font in a 1280
        // pixel window wraps at 1220. It has to match the width LayoutHelpLine wraps at, or the
        // line count would describe another layout.
        var lines = _renderer.Texts.Get(null, line, layout.FontSize, width - (2f * layout.FontSize)).Lines.Count;
        Assert.True(lines * layout.FontSize * UIRenderer.LineSpacing <= layout.StripHeight, $"{lines} lines do not fit {layout.StripHeight} px");

        // A control on the canvas's bottom edge, full width, ends where the strip begins.
        _world.Ui.Screen.SetScreenSize(width, height);
        // Reserved before the rectangle is read, so the form's layout already ends above the
        // strip.
        _world.Ui.Screen.ReservedBottom = layout.StripHeight;
        var root = Canvas("Form", 0);
        var bottom = new SceneObject(_world, "Bottom", root);
        var rect = bottom.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        // Anchors from 0 to 1 across with a width delta of 0 stretch the control over the full
        // canvas width, while its height stays 120 units.
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(0, 120);
        var screen = UILayout.GetScreenRect(rect);
        // Screen rectangles count Y downwards, so YMax is the control's lower edge. The 0.01
        // allows for float rounding.
        Assert.True(screen.YMax <= height - layout.StripHeight + 0.01f, $"the control reaches {screen.YMax}, the strip starts at {height - layout.StripHeight}");
        Assert.Equal(width, screen.Width, 2);
    }

    [Fact]
    public void An_empty_help_line_keeps_a_one_line_strip_so_the_forms_do_not_jump()
    {
        var empty = _window.Run(() => _renderer.LayoutHelpLine(string.Empty, 1280, 720));
        var one = _window.Run(() => _renderer.LayoutHelpLine("Esc: back", 1280, 720));

        // The whole layouts are compared, not just the strip heights. The check after it rules out
        // that both agree only because both strips are zero high.
        Assert.Equal(one, empty);
        Assert.True(empty.StripHeight > 0);
    }
}
