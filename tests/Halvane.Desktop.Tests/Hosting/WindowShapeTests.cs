using System.Numerics;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Options;
using Halvane.Desktop.Platform;
using Halvane.Desktop.Tests.Program;
using Halvane.Desktop.Tests.Rendering;
using Halvane.Desktop.UI;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Localization;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>
/// The shipped menu, the screens it opens (level selection, settings and the about screen they
/// open, the quit dialog) and the
/// privacy page, in the game's four languages, in the window shapes the program allows: the
/// default 1280×720, a tall 560×700 and the smallest 480×270. Each frame is drawn by the real
/// frame path and saved; its layout is then checked as drawn: every control lies wholly inside
/// the window and above the key help's strip (a scrolled view's controls inside their view), no
/// two controls of a form overlap, every graphic of the forms is inside the window, and the
/// privacy page's panel, title, text and close button stay inside the window above the strip
/// with their texts fitting at the size drawn. Every button used is pressed through the input
/// queue at the place it is drawn, so a control cut off or covered could not be pressed either.
/// Setting HALVANE_SHAPE_SHOTS to a folder keeps the screenshots.
/// </summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class WindowShapeTests : IDisposable
{
    private const string MenuForm = "Assets/GameMain/UI/UIForms/MenuForm.tmpl.json";

    private static readonly (int Width, int Height)[] Shapes = [(1280, 720), (560, 700), (480, 270)];

    private readonly RaylibWindowFixture _window;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-shapes-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _shots;

    public WindowShapeTests(RaylibWindowFixture window)
    {
        _window = window;
        _shots = Environment.GetEnvironmentVariable("HALVANE_SHAPE_SHOTS") is { Length: > 0 } keep ? keep : Path.Combine(_dir, "shots");
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        _window.Resize(DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight);
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("en_US.UTF-8", Language.English)]
    [InlineData("zh_CN.UTF-8", Language.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", Language.ChineseTraditional)]
    [InlineData("ko_KR.UTF-8", Language.Korean)]
    public void The_menu_its_screens_and_the_privacy_page_stay_whole_in_every_window_shape(string locale, Language language)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = locale };
        var options = new DesktopOptions { DataDir = Path.Combine(_dir, "data-" + language), Seed = 1 };
        using var host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null) with { ConsoleLog = false }, out var nativeHost, name => env.GetValueOrDefault(name));
        Assert.Equal(language, host.Localization.Language);
        var frame = _window.Run(() => new DesktopFrame(host, nativeHost) { ReadsDevices = false });
        try
        {
            for (var i = 0; i < 600 && !host.UI.HasUIForm(MenuForm); i++)
            {
                host.StepFixed();
            }

            Assert.True(host.UI.HasUIForm(MenuForm), "the menu did not open");

            // Let the menu fade in, as a player sees it.
            for (var i = 0; i < 90; i++)
            {
                host.StepFixed();
            }

            foreach (var (width, height) in Shapes)
            {
                var shape = $"{width}x{height} {language}";
                _window.Resize(width, height);
                Capture(frame, Shot("menu", width, height, language), width, height, shape);
                var strip = frame.HelpLayout.StripHeight;
                var controls = AssertControlsWhole(host.World, width, height, strip, shape);
                Assert.Contains(controls, c => c.Name.Contains("/PrivacyBtn", StringComparison.Ordinal));

                // The privacy button, pressed where it is drawn.
                Press(frame, host.World, controls, "PrivacyBtn", () => nativeHost.Overlay.IsShowing, shape + ": the privacy page did not open");
                Capture(frame, Shot("privacy", width, height, language), width, height, shape);
                AssertOverlayWhole(frame, nativeHost.Overlay, width, height, frame.HelpLayout.StripHeight, shape);
                nativeHost.Overlay.Close();
                Leave(frame, host.World);

                // The screens the menu opens, each pressed open and closed again through its
                // buttons as drawn: the level selection and the settings in the menu's place,
                // the quit dialog over it.
                foreach (var (opener, form, closer) in Screens)
                {
                    var asset = FormAsset(form);
                    Press(frame, host.World, AssertControlsWhole(host.World, width, height, strip, shape), opener, () => host.UI.HasUIForm(asset), $"{shape}: {opener} did not open {form}");
                    Leave(frame, host.World);

                    // As the player sees it, faded in.
                    for (var i = 0; i < 30; i++)
                    {
                        host.StepFixed();
                    }

                    Capture(frame, Shot(form, width, height, language), width, height, shape);
                    var screen = AssertControlsWhole(host.World, width, height, frame.HelpLayout.StripHeight, $"{shape} {form}");
                    if (form == "SettingForm")
                    {
                        // The about screen opens from the settings in their place, and its back
                        // button brings them again.
                        var about = FormAsset("AboutForm");
                        Press(frame, host.World, screen, "AboutBtn", () => host.UI.HasUIForm(about) && !host.UI.HasUIForm(asset), $"{shape}: the about button did not open the about screen");
                        Leave(frame, host.World);

                        // The credits start below the window and scroll up: seven seconds in,
                        // the title and the first lines are in sight.
                        for (var i = 0; i < 420; i++)
                        {
                            host.StepFixed();
                        }

                        Capture(frame, Shot("AboutForm", width, height, language), width, height, shape);
                        var aboutControls = AssertControlsWhole(host.World, width, height, frame.HelpLayout.StripHeight, $"{shape} AboutForm", minControls: 1);
                        Press(frame, host.World, aboutControls, "BackBtn", () => !host.UI.HasUIForm(about) && host.UI.HasUIForm(asset), $"{shape}: the about screen's back button did not bring the settings");
                        Leave(frame, host.World);
                        for (var i = 0; i < 30; i++)
                        {
                            host.StepFixed();
                        }

                        screen = AssertControlsWhole(host.World, width, height, frame.HelpLayout.StripHeight, $"{shape} {form} again");
                    }

                    Press(frame, host.World, screen.Where(c => c.Name.Contains("/" + form + "/", StringComparison.Ordinal)).ToList(), closer, () => !host.UI.HasUIForm(asset) && host.UI.HasUIForm(MenuForm), $"{shape}: {closer} did not close {form}");
                    Leave(frame, host.World);
                    for (var i = 0; i < 30; i++)
                    {
                        host.StepFixed();
                    }
                }
            }
        }
        finally
        {
            _window.Run(frame.Dispose);
        }
    }

    // Menu button, the form it opens, the form's button that closes it again.
    private static readonly (string Opener, string Form, string Closer)[] Screens =
    [
        ("StartBtn", "SelectLvForm", "BackBtn"),
        ("SettingBtn", "SettingForm", "CloseBtn"),
        ("QuitBtn", "DialogForm", "CancelBtn"),
    ];

    private static string FormAsset(string form) => $"Assets/GameMain/UI/UIForms/{form}.tmpl.json";

    /// <summary>
    /// Clicks, through the input queue, the middle of the one control whose path has
    /// <paramref name="name"/> (a button or its face), and draws frames until
    /// <paramref name="done"/> holds. Answers where it pressed.
    /// </summary>
    private Vector2 Press(DesktopFrame frame, World world, List<(string Name, UIRect Rect)> controls, string name, Func<bool> done, string failure)
    {
        var matches = controls.Where(c => ("/" + c.Name + "/").Contains("/" + name + "/", StringComparison.Ordinal)).ToList();
        Assert.True(matches.Count == 1, $"{failure}: {matches.Count} controls named {name} among {string.Join(", ", controls.Select(c => c.Name))}");
        var at = matches[0].Rect.Center;
        world.Input.EnqueuePointer(at, left: true);
        _window.Run(() => frame.Run(1f / 60f));
        world.Input.EnqueuePointer(at, left: false);
        for (var i = 0; i < 60 && !done(); i++)
        {
            _window.Run(() => frame.Run(1f / 60f));
        }

        Assert.True(done(), $"{failure} (pressed at {at})");
        return at;
    }

    /// <summary>The pointer leaves the window, so no button stays hovered.</summary>
    private void Leave(DesktopFrame frame, World world)
    {
        world.Input.EnqueuePointer(new Vector2(-100, -100), left: false);
        _window.Run(() => frame.Run(1f / 60f));
    }

    private string Shot(string screen, int width, int height, Language language) =>
        Path.Combine(_shots, $"{screen}-{width}x{height}-{language}.png");

    /// <summary>
    /// Draws a frame into <paramref name="shot"/> and checks it was drawn over the whole window
    /// (a frame drawn while the drawing buffer still had another size would not be); a frame or
    /// two more are allowed for the buffer to follow a resize.
    /// </summary>
    private void Capture(DesktopFrame frame, string shot, int width, int height, string shape)
    {
        string? fault = null;
        for (var i = 0; i < 60; i++)
        {
            _window.Run(() => frame.Run(1f / 60f, screenshot: shot));
            fault = WholeFrameFault(shot, width, height, frame.HelpLayout.StripHeight);
            if (fault is null)
            {
                return;
            }
        }

        Assert.Fail($"{shape}: {fault}");
    }

    /// <summary>
    /// Null when the screenshot is the window's size and was drawn over all of it: the key help's
    /// dark strip runs along its whole bottom edge (a frame drawn into a buffer of another size
    /// has it elsewhere or not at all).
    /// </summary>
    internal static string? WholeFrameFault(string shot, int width, int height, int strip)
    {
        var image = PngImage.Load(shot);
        if ((image.Width, image.Height) != (width, height))
        {
            return $"{shot} is {image.Width}x{image.Height}";
        }

        if (strip <= 4)
        {
            return "no key help strip";
        }

        foreach (var x in new[] { 2, width / 2, width - 3 })
        {
            foreach (var y in new[] { height - strip + 2, height - 2 })
            {
                var p = image.Mean(x - 1, y - 1, 2, 2);
                if (!(p.R < 70 && p.G < 70 && p.B < 80))
                {
                    return $"({x}, {y}) of {shot} is not the key help's strip: {p}";
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Every control that can be pressed now, with its rectangle in window pixels, each checked:
    /// inside the window above the key help and clear of the other controls of its form. A
    /// control in a scrolled view (under a mask) may lie outside it; the view must be inside.
    /// </summary>
    internal static List<(string Name, UIRect Rect)> AssertControlsWhole(World world, int width, int height, int strip, string shape, int minControls = 5)
    {
        var controls = new List<(string Name, UIRect Rect, SceneObject? Mask)>();
        foreach (var root in world.Roots)
        {
            Collect(root, controls, mask: null);
        }

        Assert.True(controls.Count >= minControls, $"{shape}: only {controls.Count} controls on screen");
        var free = new UIRect(0, 0, width, height - strip);
        foreach (var (name, rect, mask) in controls)
        {
            Assert.True(rect.Width >= 1f && rect.Height >= 1f, $"{shape}: {name} has no size: {rect}");
            var shown = mask is null ? rect : UILayout.GetScreenRect(mask.GetComponent<RectTransform>()!);
            Assert.True(Inside(free, shown), $"{shape}: {(mask is null ? name : PathOf(mask))} at {shown} is not inside the window above the key help (0, 0, {width}, {height - strip})");
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                if (FormOf(controls[i].Name) == FormOf(controls[j].Name))
                {
                    Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{shape}: {controls[i].Name} {controls[i].Rect} overlaps {controls[j].Name} {controls[j].Rect}");
                }
            }
        }

        // The forms themselves, not only their controls: every graphic drawn lies in the window.
        var items = new List<UIDrawItem>();
        world.Ui.DrawList.Collect(items);
        foreach (var item in items)
        {
            if (item.Alpha * item.Graphic.Color.A > 0.002f && !item.IsClipped)
            {
                Assert.True(Inside(free, item.ScreenRect), $"{shape}: {PathOf(item.Graphic.SceneObject)} is drawn at {item.ScreenRect}, outside the window above the key help");
            }
        }

        return controls.Select(c => (c.Name, c.Rect)).ToList();
    }

    // "UI Root/UI Group - Default/MenuForm/..." belongs to the form "UI Root/UI Group - Default/MenuForm".
    private static string FormOf(string path) => string.Join('/', path.Split('/').Take(3));

    private static void Collect(SceneObject o, List<(string Name, UIRect Rect, SceneObject? Mask)> controls, SceneObject? mask)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var rect = o.GetComponent<RectTransform>();
        if (rect is not null && IsControl(o))
        {
            controls.Add((PathOf(o), UILayout.GetScreenRect(rect), mask));
        }

        if (rect is not null && o.GetComponent<RectMask>() is { Enabled: true })
        {
            mask = o;
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), controls, mask);
        }
    }

    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    private static bool IsControl(SceneObject o) =>
        o.GetComponent<Button>() is { Enabled: true } || o.GetComponent<Toggle>() is { Enabled: true } || o.GetComponent<Slider>() is { Enabled: true };

    private void AssertOverlayWhole(DesktopFrame frame, HostOverlay overlay, int width, int height, int strip, string shape)
    {
        var layout = OverlayLayout.For(width, height, strip);
        var free = new UIRect(0, 0, width, height - strip);
        Assert.True(Inside(free, layout.Panel), $"{shape}: the page's panel {layout.Panel} leaves the window above the key help");
        foreach (var (name, part) in new[] { ("title", layout.Title), ("text", layout.Body), ("close button", layout.Close) })
        {
            Assert.True(part.Height > 0f && Inside(layout.Panel, part), $"{shape}: the page's {name} {part} is not inside its panel {layout.Panel}");
        }

        Assert.True(layout.Title.YMax <= layout.Body.Y + 0.01f && layout.Body.YMax <= layout.Close.Y + 0.01f, $"{shape}: the page's title, text and close button overlap: {layout}");

        var ui = frame.Ui;
        var label = new UIRect(layout.Close.X + (layout.Close.Height * 0.3f), layout.Close.Y, layout.Close.Width - (layout.Close.Height * 0.6f), layout.Close.Height * 0.8f);
        foreach (var (name, text, room, preferred) in new[]
        {
            ("title", overlay.Title, layout.Title, layout.TitleSize),
            ("text", overlay.Body, layout.Body, layout.BodySize),
            ("close label", overlay.CloseLabel, label, Math.Max(16f, layout.Close.Height * 0.42f)),
        })
        {
            var (size, lines, widest) = _window.Run(() =>
            {
                var s = ui.FitFontSize(text, room.Width, room.Height, preferred, OverlayLayout.MinFontSize);
                var block = ui.Texts.Get(null, text, s, room.Width);
                return (s, block.Lines.Count, block.Lines.Max(l => l.Width));
            });
            Assert.True(UIRenderer.BlockHeight(lines, size) <= room.Height + 0.01f && widest <= room.Width + 0.5f,
                $"{shape}: the page's {name} takes {lines} lines {widest:0} px wide at {size} px, more than its {room.Width:0}x{room.Height:0} px");
        }
    }

    private static bool Inside(UIRect outer, UIRect r) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
