using Halvane.Desktop.Hosting;
using Halvane.Desktop.Options;
using Halvane.Desktop.Tests.Program;
using Halvane.Desktop.Tests.Rendering;
using Halvane.Engine;
using Halvane.Framework;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>
/// The screens of a level drawn by the real frame path in the 1280×720 window, in English: the
/// level running with the pilot at the wheel, the pause form, the skip form, the result after the
/// pilot's win, and (from a content folder whose level 1 lasts three seconds) the result after a
/// loss. The game is stepped tick by tick without drawing and only the pictures are drawn, so a
/// whole level costs seconds. Each picture is checked as drawn: it covers the whole window, every
/// control lies inside it above the key help and clear of the other controls of its form, every
/// graphic of the forms is inside the window, and the form's words are the ones its state calls
/// for. Setting HALVANE_SCREEN_SHOTS to a folder keeps the pictures (docs/screens.md shows them).
/// </summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class LevelScreensTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Seed = 5;

    // Ticks the pilot may take for the shipped level 1: well past its limit.
    private const int LevelFrames = 60 * 90;

    private readonly RaylibWindowFixture _window;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-level-screens-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _shots;

    public LevelScreensTests(RaylibWindowFixture window)
    {
        _window = window;
        _shots = Environment.GetEnvironmentVariable("HALVANE_SCREEN_SHOTS") is { Length: > 0 } keep ? keep : Path.Combine(_dir, "shots");
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        _window.Resize(DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight);
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_running_level_the_pause_and_skip_forms_and_the_result_after_a_win_are_drawn_whole()
    {
        using var game = new WindowGame(_window, new DesktopOptions { DataDir = Path.Combine(_dir, "data"), Seed = Seed });
        var host = game.Host;
        game.EnterLevelOne();
        var pilot = new Pilot(host);
        pilot.Attach();

        // Driving to the patient, a moment after the ambulance set off.
        game.StepUntil(() => PlayerState(host) == 1 && host.UI.GetUIForm(UIFormId.LoadingForm) is null, LevelFrames, "the drive to the patient");
        game.Step(90);
        var running = game.Capture(Shot("level"));
        Assert.Equal(GameForm.LevelLabelPrefix + "1", TextAt(host, "GameForm/LevelPanel/LevelText"));
        Assert.Contains(running, c => c.Name.EndsWith("/PauseBtn/Face", StringComparison.Ordinal));
        Assert.Contains(running, c => c.Name.EndsWith("/AccelerateBtn/Face", StringComparison.Ordinal) || c.Name.EndsWith("/AccelerateBtn", StringComparison.Ordinal));

        game.Click("GameForm/PauseBtn/Face");
        game.StepUntilShown(UIFormId.ResultForm);
        game.Capture(Shot("pause"));
        Assert.Equal("Paused", TextAt(host, "ResultForm/Panel/TitleText"));
        Assert.Equal(string.Empty, TextAt(host, "ResultForm/Panel/BestTime"));
        AssertShown(host, ["ResultForm/Panel/ContinueBtn", "ResultForm/Panel/RestartBtn", "ResultForm/Panel/BackToMenuBtn"], ["ResultForm/Panel/NextLvBtn"]);
        game.Click("ResultForm/Panel/ContinueBtn/Face");
        game.StepUntil(() => host.UI.GetUIForm(UIFormId.ResultForm) is null, 120, "the pause form to close");

        game.Click("GameForm/SkipBtn/Face");
        game.StepUntilShown(UIFormId.SkipForm);
        game.Capture(Shot("skip"));
        Assert.Equal("Watch a short video to skip this level?", TextAt(host, "SkipForm/Panel/Prompt"));
        game.Click("SkipForm/Panel/NoBtn/Face");
        game.StepUntil(() => host.UI.GetUIForm(UIFormId.SkipForm) is null, 120, "the skip form to close");

        game.StepUntil(() => host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: true } or ProcedureMain { isGameFailure: true }, LevelFrames, "the end of the level");
        Assert.True(host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: true }, $"seed {Seed}: the pilot lost level 1");
        pilot.Detach();
        game.StepUntilShown(UIFormId.ResultForm);
        game.Capture(Shot("result-won"));
        Assert.Equal("Patient Saved!", TextAt(host, "ResultForm/Panel/TitleText"));
        Assert.StartsWith("New best time ", TextAt(host, "ResultForm/Panel/BestTime"), StringComparison.Ordinal);
        AssertShown(host, ["ResultForm/Panel/NextLvBtn", "ResultForm/Panel/RestartBtn", "ResultForm/Panel/BackToMenuBtn"], ["ResultForm/Panel/ContinueBtn"]);
    }

    [Fact]
    public void The_result_after_a_loss_is_drawn_whole()
    {
        var content = WindowTests.ShippedContentWithShortLevelOne(Path.Combine(_dir, "content"), seconds: 3);

        using var game = new WindowGame(_window, new DesktopOptions { DataDir = Path.Combine(_dir, "lost"), Seed = Seed, Content = content, EditorResources = true });
        var host = game.Host;
        game.EnterLevelOne();
        game.StepUntil(() => host.Procedure.CurrentProcedure is ProcedureMain { isGameFailure: true }, 60 * 10, "the time to run out");
        game.StepUntilShown(UIFormId.ResultForm);
        game.Capture(Shot("result-lost"));
        Assert.Equal("Time's Up!", TextAt(host, "ResultForm/Panel/TitleText"));
        Assert.Equal(string.Empty, TextAt(host, "ResultForm/Panel/BestTime"));
        AssertShown(host, ["ResultForm/Panel/RestartBtn", "ResultForm/Panel/BackToMenuBtn"], ["ResultForm/Panel/NextLvBtn", "ResultForm/Panel/ContinueBtn"]);
    }

    private string Shot(string screen) => Path.Combine(_shots, screen + ".png");

    private static int PlayerState(GameHost host) => host.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt();

    private static string TextAt(GameHost host, string path) =>
        host.World.Ui.Controls.Find(path)?.GetComponent<Text>()?.Value ?? throw new InvalidOperationException($"no text at {path}");

    private static void AssertShown(GameHost host, string[] shown, string[] hidden)
    {
        foreach (var path in shown)
        {
            Assert.True(host.World.Ui.Controls.Find(path) is { ActiveInHierarchy: true }, $"{path} is not shown");
        }

        foreach (var path in hidden)
        {
            Assert.False(host.World.Ui.Controls.Find(path) is { ActiveInHierarchy: true }, $"{path} is shown");
        }
    }

    /// <summary>The game as the program starts it, with the window's frame path to draw it when asked.</summary>
    private sealed class WindowGame : IDisposable
    {
        private readonly RaylibWindowFixture _window;
        private readonly DesktopFrame _frame;

        public WindowGame(RaylibWindowFixture window, DesktopOptions options)
        {
            _window = window;
            var env = new Dictionary<string, string?> { ["LANG"] = "en_US.UTF-8" };
            Host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null) with { ConsoleLog = false }, out var nativeHost, name => env.GetValueOrDefault(name));
            try
            {
                window.Resize(Width, Height);
                _frame = window.Run(() => new DesktopFrame(Host, nativeHost) { ReadsDevices = false });
            }
            catch
            {
                Host.Dispose();
                throw;
            }
        }

        public GameHost Host { get; }

        /// <summary>From start-up through the menu and the level selection into level 1, by its buttons.</summary>
        public void EnterLevelOne()
        {
            StepUntil(() => Host.UI.GetUIForm(UIFormId.MenuForm) is { Visible: true }, 900, "the menu");
            Click("MenuForm/StartBtn/Face");
            StepUntil(() => Host.UI.GetUIForm(UIFormId.SelectLvForm) is SelectLvForm { Visible: true }, 120, "the level selection");
            Click("SelectLvForm/Levels/Viewport/Content/Level1");
            StepUntil(() => Host.UI.GetUIForm(UIFormId.SelectLvForm) is SelectLvForm { SelectedItem: not null }, 30, "level 1 selected");
            Click("SelectLvForm/NextBtn/Face");
            StepUntil(() => Host.Procedure.CurrentProcedure is ProcedureMain { GameForm: not null } && Host.UI.GetUIForm(UIFormId.LoadingForm) is null, 900, "level 1");
        }

        public void Step(int ticks)
        {
            for (var i = 0; i < ticks; i++)
            {
                Host.StepFixed();
            }
        }

        public void StepUntil(Func<bool> condition, int maxTicks, string what)
        {
            for (var i = 0; !condition(); i++)
            {
                Assert.True(i < maxTicks, $"seed {Seed}: no {what} after {maxTicks} ticks (procedure {Host.Procedure.CurrentProcedure?.GetType().Name})");
                Host.StepFixed();
            }
        }

        /// <summary>Until the form is open and faded in, as a player sees it.</summary>
        public void StepUntilShown(UIFormId form)
        {
            StepUntil(() => Host.UI.GetUIForm(form) is { Visible: true }, 300, form + " open");
            Step(45);
        }

        /// <summary>A press and release of the control, delivered by the next tick, as a tap.</summary>
        public void Click(string path)
        {
            var control = Host.World.Ui.Controls.Find(path) is { ActiveInHierarchy: true } c ? c : throw new InvalidOperationException($"no active control at {path}");
            Host.World.Input.EnqueueControl(control, down: true);
            Host.StepFixed();
            Host.World.Input.EnqueueControl(control, down: false);
            Host.StepFixed();
        }

        /// <summary>Draws the world as it stands into <paramref name="shot"/> and checks the picture; answers the controls on screen.</summary>
        public List<(string Name, UiRect Rect)> Capture(string shot)
        {
            string? fault = null;
            for (var i = 0; i < 10; i++)
            {
                _window.Run(() => _frame.Run(0f, step: false, screenshot: shot));
                fault = WindowShapeTests.WholeFrameFault(shot, Width, Height, _frame.HelpLayout.StripHeight);
                if (fault is null)
                {
                    break;
                }
            }

            Assert.True(fault is null, fault);
            var name = Path.GetFileNameWithoutExtension(shot);
            var controls = WindowShapeTests.AssertControlsWhole(Host.World, Width, Height, _frame.HelpLayout.StripHeight, name, minControls: 2);
            AssertWordsClearOfControls(Host.World, controls, name);
            return controls;
        }

        /// <summary>
        /// The words a form shows beside its buttons (a heading, a prompt, the best-time line) keep
        /// clear of every button of the form and of the focus ring drawn round it: touching a ring,
        /// a line reads as part of the button.
        /// </summary>
        private static void AssertWordsClearOfControls(World world, List<(string Name, UiRect Rect)> controls, string shot)
        {
            // The ring's reach outside a widget at this window's scale: a gap and a line of the
            // same thickness, and its dark edge.
            var thick = MathF.Max(2f, 6f * world.Ui.Screen.ScaleFactor);
            var reach = (2f * thick) + 1f;
            foreach (var root in world.Roots)
            {
                foreach (var (path, rect) in Words(root, string.Empty))
                {
                    foreach (var (control, at) in controls)
                    {
                        if (FormOf(control) != FormOf(path))
                        {
                            continue;
                        }

                        var grown = new UiRect(at.X - reach, at.Y - reach, at.Width + (2f * reach), at.Height + (2f * reach));
                        Assert.False(
                            rect.X < grown.XMax && grown.X < rect.XMax && rect.Y < grown.YMax && grown.Y < rect.YMax,
                            $"{shot}: the words at {path} {rect} touch {control} {at} or its focus ring ({reach:0.#} px round it)");
                    }
                }
            }
        }

        // Every active text with words that is not a button's own label, with its rectangle in window pixels.
        private static IEnumerable<(string Path, UiRect Rect)> Words(SceneObject o, string parent)
        {
            var path = parent.Length == 0 ? o.Name : parent + "/" + o.Name;
            if (!o.ActiveInHierarchy || o.GetComponent<Button>() is not null || o.GetComponent<Toggle>() is not null || o.GetComponent<Slider>() is not null)
            {
                yield break;
            }

            if (o.GetComponent<Text>() is { Value.Length: > 0 } && o.GetComponent<RectTransform>() is { } rect)
            {
                yield return (path, UiLayout.GetScreenRect(rect));
            }

            for (var i = 0; i < o.ChildCount; i++)
            {
                foreach (var words in Words(o.GetChild(i), path))
                {
                    yield return words;
                }
            }
        }

        // "UI Root/UI Group - Default/ResultForm/..." belongs to the form "UI Root/UI Group - Default/ResultForm".
        private static string FormOf(string path) => string.Join('/', path.Split('/').Take(3));

        public void Dispose()
        {
            _window.Run(_frame.Dispose);
            Host.Dispose();
        }
    }
}
