using Halvane.Desktop.Hosting;
using Halvane.Desktop.Tests.Program;
using Halvane.Desktop.Tests.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;
using Halvane.Framework.UI;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>
/// The desktop frame (input, step, draw) on a real window, with the demo scene and demo form of
/// the fixture content loaded through the real scene and form services, and pressed through the
/// real X input path (xdotool → the window library → Raylib → the UI system → the handler).
/// </summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class DesktopFrameTests : IDisposable
{
    private const string SceneAsset = "Assets/GameMain/Scenes/Menu.scene.json";
    private const string FormAsset = "Assets/GameMain/UI/UIForms/DemoForm.tmpl.json";

    private readonly RaylibWindowFixture _window;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-frame-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly GameHost _host;
    private readonly DesktopFrame _frame;

    public DesktopFrameTests(RaylibWindowFixture window)
    {
        _window = window;
        _host = new GameHost(new GameHostOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"),
            DataDirectory = Path.Combine(_dir, "data"),
            EditorResourceMode = true,
            ConsoleLog = false,
            LogSinks = [_log],
        });
        _host.FormLogics.Register<DemoForm>("DemoForm");
        _host.UI.AddUIGroup("Default", 0, new NoGroupHelper());
        _frame = window.Run(() => new DesktopFrame(_host));
    }

    /// <summary>The demo form's logic: its start button turns green and says so in the log.</summary>
    public sealed class DemoForm : UIFormLogic
    {
        public void OnInteractBtnClick() => World.Log.Info("Demo interact button clicked.");

        public void OnStartBtnClick()
        {
            World.Log.Info("Demo start button clicked.");
            SceneObject.Find("StartBtn")!.GetComponent<Image>()!.Color = new Color(0.2f, 0.75f, 0.3f);
        }
    }

    private sealed class NoGroupHelper : IUIGroupHelper
    {
        public void SetDepth(int depth)
        {
        }
    }

    public void Dispose()
    {
        _window.Run(_frame.Dispose);
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void OpenDemo()
    {
        _host.Scene.LoadScene(SceneAsset);
        _host.UI.OpenUIForm(FormAsset, "Default");
        RunFramesUntil(() => _host.UI.UIFormCount > 0 && _host.Scene.SceneIsLoaded(SceneAsset));

        Assert.True(_host.Scene.SceneIsLoaded(SceneAsset), string.Join("\n", _log.Lines));
        Assert.True(_host.UI.UIFormCount > 0, string.Join("\n", _log.Lines));
    }

    private PngImage Screenshot(string name)
    {
        var file = Path.Combine(_dir, name);
        _window.Run(() => _frame.Run(screenshot: file));
        return PngImage.Load(file);
    }

    [Fact]
    public void The_demo_scene_and_form_are_drawn_in_the_window()
    {
        OpenDemo();
        var image = Screenshot("demo.png");
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        Assert.True(image.DistinctColours() > 200, "the frame has too few colours to be a scene");

        // The start button: 520×150 reference units, 160 above the canvas's bottom edge, centred:
        // in a 1280×720 window from x 467 to 813 and y 513 to 613, or a little higher and smaller
        // above the key help's strip (x 476 to 804, y 486 to 580). Its left part holds no label.
        var button = image.Mean(480, 520, 60, 55);
        Assert.True(Near(button, 0xe8, 0x45, 0x2c, 6), $"no button colour at the button's place: {button}");

        // The street: the lower half is the scene's road and pavements, grey and unlit by the sky.
        foreach (var (x, y) in new[] { (200, 700), (640, 690), (1100, 700), (900, 450) })
        {
            var p = image.Mean(x - 5, y - 5, 10, 10);
            Assert.True(p.B < p.R + 30 && p.R < 200, $"({x}, {y}) is not ground: {p}");
        }

        // The sky: blue at the top, between the buildings.
        var sky = image.Mean(600, 60, 40, 10);
        Assert.True(sky.B > sky.R + 30, $"no sky at the top: {sky}");
    }

    [Fact]
    public async Task A_real_mouse_click_on_the_button_runs_its_handler()
    {
        OpenDemo();
        await PressUntil(id => XDoTool.Click(_window.Display, id, 500, 560, _hold), "Demo start button clicked.");
        Assert.True(_log.Contains(LogLevel.Info, "Demo start button clicked."), "the click did not reach the handler");
        var after = Screenshot("after.png").Mean(480, 520, 60, 55);
        Assert.True(Near(after, 0x33, 0xbf, 0x4d, 10), $"the button did not turn green: {after}");
    }

    [Fact]
    public async Task The_space_key_presses_the_interact_button_through_the_window()
    {
        OpenDemo();
        await PressUntil(id => XDoTool.Key(_window.Display, id, "space", _hold), "Demo interact button clicked.");
        Assert.True(_log.Contains(LogLevel.Info, "Demo interact button clicked."), "the key did not press the on-screen button");
    }

    [Fact]
    public async Task A_rewarded_video_blocks_the_game_input()
    {
        OpenDemo();
        _host.World.Native.Call("ShowRewardedVideoAd", "3");
        var overlay = _frame.NativeHost.Overlay;
        Assert.True(overlay.BlocksInput);

        // A click on the start button while the video plays reaches nothing. Frames go on until
        // the window has seen the button go down and up again, and one frame more hands that
        // release to the game: only then has the click had its chance to land. A quick click
        // first; on a machine so busy that one frame outlasts it (down and up inside one frame
        // are no press at all), longer ones.
        var id = XDoTool.FindWindow(_window.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
        var seenUp = false;
        foreach (var hold in new[] { 150, 400, 1000, 2500 })
        {
            var clicker = Task.Run(() => XDoTool.Click(_window.Display, id, 500, 560, holdMilliseconds: hold));
            var seenDown = false;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!seenUp && (!clicker.IsCompleted || clock.Elapsed < TimeSpan.FromSeconds(hold / 1000.0 + 1.0)))
            {
                var down = _window.Run(() =>
                {
                    _frame.Run();
                    return Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
                });
                seenDown |= down;
                seenUp |= seenDown && !down;
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20) && !clicker.IsFaulted, "the click could not be sent to the window");
            }

            await clicker;
            if (seenUp)
            {
                break;
            }
        }

        Assert.True(seenUp, "the window never saw the click go down and up, however long it was held");
        _window.Run(() => _frame.Run());
        Assert.False(_log.Contains(LogLevel.Info, "Demo start button clicked."));
        var image = Screenshot("video.png");
        var panel = image.Mean(900, 145, 40, 15);
        Assert.True(panel.R > 235 && panel.G > 235, $"the overlay panel is not drawn: {panel}");
    }

    private int _hold;

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most 20 s of real time.</summary>
    private void RunFramesUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _window.Run(() => _frame.Run());
        }
    }

    /// <summary>
    /// Sends real input from another thread while frames go on here, as in the program, until the
    /// handler logs <paramref name="fragment"/>. A quick press first; on a machine so busy that one
    /// frame outlasts it, longer ones, as a player whose tap was missed would do.
    /// </summary>
    private async Task PressUntil(Action<string> press, string fragment)
    {
        var id = XDoTool.FindWindow(_window.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
        foreach (var hold in new[] { 100, 300, 700 })
        {
            _hold = hold;
            var sender = Task.Run(() => press(id));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!_log.Contains(LogLevel.Info, fragment) && (!sender.IsCompleted || clock.Elapsed < TimeSpan.FromSeconds(1)))
            {
                _window.Run(() => _frame.Run());
            }

            await sender;
            if (_log.Contains(LogLevel.Info, fragment))
            {
                return;
            }
        }
    }

    private static bool Near((double R, double G, double B) c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}
