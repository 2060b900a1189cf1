using System.Numerics;
using System.Text.Json;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Options;
using Halvane.Desktop.Tests.Program;
using Halvane.Desktop.Tests.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;
using Halvane.Framework.Localization;
using Halvane.Pilot;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>
/// The screens of a level drawn by the real frame path in the 1280×720 window, in English: the
/// level running with the pilot at the wheel, the pause form, the skip form, the result after the
/// pilot's win, and (from a content folder whose level 1 lasts three seconds) the result after a
/// loss. The game is stepped tick by tick without drawing and only the pictures are drawn, so a
/// whole level costs seconds. Each picture is checked as drawn, with its frame report: it covers
/// the whole window, every control lies inside it above the key help and clear of the other
/// controls of its form, every graphic of the forms is inside the window, every label fits its
/// button, the other words keep clear of the buttons, their focus ring and each other, and the
/// words drawn are the ones the screen calls for. Setting HALVANE_SCREEN_SHOTS to a folder keeps the pictures (docs/screens.md shows them).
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

        // On foot at the start, at every window shape the window tests use: the line to the
        // ambulance and the map with the doctor and the goal on it (the few steps of route lie
        // under their markers), clear of the joystick and the buttons.
        game.Step(30);
        foreach (var (w, h) in new[] { (Width, Height), (560, 700), (480, 270) })
        {
            game.Resize(w, h);
            var walking = game.Capture(Shot($"level-walk-{w}x{h}"), w, h);
            walking.ShowsMinimap(routeShows: false, "doctor", "goal");
            walking.ShowsRouteLine();
        }

        game.Resize(Width, Height);
        var pilot = new PilotSeat(host, new ExpertPilot());
        pilot.Attach();

        // Driving to the patient, a moment after the ambulance set off.
        game.StepUntil(() => PlayerState(host) == 1 && host.UI.GetUIForm(UIFormId.LoadingForm) is null, LevelFrames, "the drive to the patient");
        game.Step(90);
        var running = game.Capture(Shot("level"));
        running.Says("GameForm/LevelPanel/LevelText", "Level 1");
        running.Labels(["GameForm/RestartBtn", "GameForm/SkipBtn", "GameForm/PauseBtn", "GameForm/CarControl/AccelerateBtn", "GameForm/CarControl/BrakeBtn"], ["GameForm/PersonControl/RunBtn"]);
        running.ShowsOnScreen("Car");
        running.ShowsRouteLine();
        running.ShowsMinimap("ambulance", "goal");

        // The ambulance put down 24 units east and 12 north: its marker follows, right and up,
        // at the map's scale; then it goes back where it was.
        var guidance = ((ProcedureMain)host.Procedure.CurrentProcedure!).CurrentGame!.Guidance;
        var car = guidance.Ambulance!;
        var stood = car.Position;
        car.Position = stood + new Vector3(24f, 0f, 12f);
        var moved = game.Capture(Shot("level-moved"));
        car.Position = stood;
        moved.ShowsMinimap("ambulance", "goal");
        var scale = running.MapSide / guidance.MapSize;
        var shift = moved.Marker("ambulance") - running.Marker("ambulance");
        Assert.True(MathF.Abs(shift.X - (24f * scale)) < 2.5f && MathF.Abs(shift.Y + (12f * scale)) < 2.5f, $"the ambulance's marker moved by {shift}, not ({24f * scale:F1}, {-12f * scale:F1})");

        // The line and the map at the other window shapes the window tests use.
        foreach (var (w, h) in new[] { (560, 700), (480, 270) })
        {
            game.Resize(w, h);
            var shape = game.Capture(Shot($"level-{w}x{h}"), w, h);
            shape.ShowsMinimap("ambulance", "goal");
            shape.ShowsRouteLine();
        }

        game.Resize(Width, Height);
        game.Capture(Shot("level-again"));

        game.Click("GameForm/PauseBtn/Face");
        game.StepUntilShown(UIFormId.ResultForm);
        var pause = game.Capture(Shot("pause"));
        pause.Says("ResultForm/Panel/TitleText", "Paused");
        pause.SaysNothing("ResultForm/Panel/BestTime");
        pause.Labels(["ResultForm/Panel/ContinueBtn", "ResultForm/Panel/RestartBtn", "ResultForm/Panel/BackToMenuBtn"], ["ResultForm/Panel/NextLvBtn"]);
        game.Click("ResultForm/Panel/ContinueBtn/Face");
        game.StepUntil(() => host.UI.GetUIForm(UIFormId.ResultForm) is null, 120, "the pause form to close");

        game.Click("GameForm/SkipBtn/Face");
        game.StepUntilShown(UIFormId.SkipForm);
        var skip = game.Capture(Shot("skip"));
        skip.Says("SkipForm/Panel/Prompt", "Watch a short video to skip this level?");
        skip.Labels(["SkipForm/Panel/YesBtn", "SkipForm/Panel/NoBtn"], []);
        game.Click("SkipForm/Panel/NoBtn/Face");
        game.StepUntil(() => host.UI.GetUIForm(UIFormId.SkipForm) is null, 120, "the skip form to close");

        game.StepUntil(() => host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: true } or ProcedureMain { isGameFailure: true }, LevelFrames, "the end of the level");
        Assert.True(host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: true }, $"seed {Seed}: the pilot lost level 1");
        pilot.Detach();
        game.StepUntilShown(UIFormId.ResultForm);
        var won = game.Capture(Shot("result-won"));
        won.Says("ResultForm/Panel/TitleText", "Patient Saved!");
        won.Says("ResultForm/Panel/BestTime", $"New best time {BestTime.Format(((ProcedureMain)host.Procedure.CurrentProcedure!).LastWinSeconds)}!");

        // The expert is well inside gold (its slowest run × 1.1).
        won.Says("ResultForm/Panel/MedalText", "Gold medal!");
        won.Labels(["ResultForm/Panel/NextLvBtn", "ResultForm/Panel/RestartBtn", "ResultForm/Panel/BackToMenuBtn"], ["ResultForm/Panel/ContinueBtn"]);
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
        var lost = game.Capture(Shot("result-lost"));
        lost.Says("ResultForm/Panel/TitleText", "Time's Up!");
        lost.Says("ResultForm/Panel/Reason", "The time ran out");
        lost.Says("ResultForm/Panel/Tip", "Tip: hold Run all the way to the ambulance.");
        lost.SaysNothing("ResultForm/Panel/BestTime");
        lost.Labels(["ResultForm/Panel/RestartBtn", "ResultForm/Panel/BackToMenuBtn"], ["ResultForm/Panel/NextLvBtn", "ResultForm/Panel/ContinueBtn"]);
    }

    [Fact]
    public void The_first_starts_controls_card_and_the_restart_question_are_drawn_whole()
    {
        using var game = new WindowGame(_window, new DesktopOptions { DataDir = Path.Combine(_dir, "first"), Seed = Seed });
        var host = game.Host;
        game.EnterLevelOne(controlsCard: true);
        game.StepUntilShown(UIFormId.ControlsForm);
        var card = game.Capture(Shot("controls-card"));
        card.Says("ControlsForm/Card/Title", "Controls");
        card.Says("ControlsForm/Card/Dismiss", "Press any key to start");
        card.Says("ControlsForm/Card/Body", host.Localization.GetString("Card.Keys"));

        // Any key: the card goes and the level runs.
        host.World.Input.EnqueueAction("moveUp", down: true);
        game.Step(2);
        host.World.Input.EnqueueAction("moveUp", down: false);
        game.StepUntil(() => !host.UI.HasUIForm(UIFormId.ControlsForm) && !host.Base.IsGamePaused, 60, "the card to go");
        game.Step(30);

        game.Click("GameForm/RestartBtn/Face");
        game.StepUntilShown(UIFormId.DialogForm);
        var question = game.Capture(Shot("restart-question"));
        question.Says("DialogForm/Panel/Title", "Restart this level?");
        question.Labels(["DialogForm/Panel/Mode2/CancelBtn", "DialogForm/Panel/Mode2/ConfirmBtn"], ["DialogForm/Panel/Mode1/ConfirmBtn"]);
        game.Click("DialogForm/Panel/Mode2/CancelBtn/Face");
        game.StepUntil(() => !host.UI.HasUIForm(UIFormId.DialogForm) && !host.Base.IsGamePaused, 120, "the question to close");
    }

    [Fact]
    public void The_level_label_reads_in_each_of_the_four_languages_and_only_simplified_chinese_says_guanka()
    {
        var labels = new Dictionary<Language, string>();
        foreach (var (locale, language) in new[] { ("en_US.UTF-8", Language.English), ("zh_CN.UTF-8", Language.ChineseSimplified), ("zh_TW.UTF-8", Language.ChineseTraditional), ("ko_KR.UTF-8", Language.Korean) })
        {
            using var game = new WindowGame(_window, new DesktopOptions { DataDir = Path.Combine(_dir, "label-" + language), Seed = Seed }, locale);
            Assert.Equal(language, game.Host.Localization.Language);
            game.EnterLevelOne();
            game.Step(60);
            var drawn = game.Capture(Shot("level-" + language));
            labels[language] = drawn.TextOf("GameForm/LevelPanel/LevelText");
        }

        Assert.Equal("关卡: 1", labels[Language.ChineseSimplified]);
        Assert.Equal(4, labels.Values.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal([Language.ChineseSimplified], labels.Where(l => l.Value.Contains("关卡", StringComparison.Ordinal)).Select(l => l.Key));
    }

    private string Shot(string screen) => Path.Combine(_shots, screen + ".png");

    private static int PlayerState(GameHost host) => host.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt();

    /// <summary>The game as the program starts it, with the window's frame path to draw it when asked.</summary>
    private sealed class WindowGame : IDisposable
    {
        private readonly RaylibWindowFixture _window;
        private readonly DesktopFrame _frame;

        public WindowGame(RaylibWindowFixture window, DesktopOptions options, string locale = "en_US.UTF-8")
        {
            _window = window;
            var env = new Dictionary<string, string?> { ["LANG"] = locale };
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

        /// <summary>
        /// From start-up through the menu and the level selection into level 1, by its buttons;
        /// the first start's controls card only when asked for (else it was dismissed before).
        /// </summary>
        public void EnterLevelOne(bool controlsCard = false)
        {
            if (!controlsCard)
            {
                Host.Setting.SetBool(Constant.Setting.ControlsCardSeen, true);
            }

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

        /// <summary>
        /// Draws the world as it stands into <paramref name="shot"/> with its frame report beside
        /// it, and checks the picture: drawn over the whole window, its controls whole (see
        /// <see cref="WindowShapeTests.AssertControlsWhole"/>), its words where they can be read.
        /// </summary>
        public Drawn Capture(string shot, int width = Width, int height = Height)
        {
            var report = Path.ChangeExtension(shot, ".json");
            _frame.FrameReportFile = report;
            string? fault = null;
            for (var i = 0; i < 60; i++)
            {
                _window.Run(() => _frame.Run(0f, step: false, screenshot: shot));
                fault = WindowShapeTests.WholeFrameFault(shot, width, height, _frame.HelpLayout.StripHeight);
                if (fault is null)
                {
                    break;
                }
            }

            _frame.FrameReportFile = null;
            Assert.True(fault is null, fault);
            var name = Path.GetFileNameWithoutExtension(shot);
            var strip = _frame.HelpLayout.StripHeight;
            var controls = WindowShapeTests.AssertControlsWhole(Host.World, width, height, strip, name, minControls: 2);
            var drawn = new Drawn(name, PngImage.Load(shot), File.ReadAllBytes(report), controls, new UIRect(0, 0, width, height - strip));
            drawn.AssertWordsReadable(new UIRect(0, 0, width, height - strip), RingReach(Host.World));
            return drawn;
        }

        public void Resize(int width, int height) => _window.Resize(width, height);

        // How far the focus ring reaches outside a widget at this window's scale: a gap and a line
        // of the same thickness, and its dark edge.
        private static float RingReach(World world)
        {
            var thick = MathF.Max(2f, 6f * world.Ui.Screen.ScaleFactor);
            return (2f * thick) + 1f;
        }

        public void Dispose()
        {
            _window.Run(_frame.Dispose);
            Host.Dispose();
        }
    }

    /// <summary>One picture and what its frame report says was drawn in it.</summary>
    private sealed class Drawn
    {
        private readonly string _name;
        private readonly PngImage _image;
        private readonly List<(string Name, UIRect Rect)> _controls;
        private readonly List<(string Text, string Path, UIRect Rect)> _texts = [];
        private readonly List<(string Logic, UIRect? OnScreen)> _entities = [];
        private readonly UIRect _above;
        private readonly int _routePoints;
        private readonly UIRect? _routeOnScreen;
        private readonly UIRect? _map;
        private readonly int _mapRoutePoints;
        private readonly Dictionary<string, Vector2?> _markers = [];

        public Drawn(string name, PngImage image, byte[] report, List<(string Name, UIRect Rect)> controls, UIRect above)
        {
            _name = name;
            _image = image;
            _controls = controls;
            _above = above;
            using var json = JsonDocument.Parse(report);
            if (json.RootElement.GetProperty("routeLine") is { ValueKind: JsonValueKind.Object } line)
            {
                _routePoints = line.GetProperty("points").GetArrayLength();
                _routeOnScreen = line.GetProperty("onScreen") is { ValueKind: JsonValueKind.Array } on ? Rect(on) : null;
            }

            if (json.RootElement.GetProperty("minimap") is { ValueKind: JsonValueKind.Object } map)
            {
                _map = Rect(map.GetProperty("rect"));
                _mapRoutePoints = map.GetProperty("routePoints").GetInt32();
                foreach (var marker in new[] { "ambulance", "doctor", "goal" })
                {
                    var p = map.GetProperty(marker);
                    _markers[marker] = p.ValueKind == JsonValueKind.Array ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : null;
                }
            }
            foreach (var t in json.RootElement.GetProperty("texts").EnumerateArray())
            {
                var path = t.GetProperty("path").GetString()!;
                if (path != FrameReport.KeyHelpPath)
                {
                    _texts.Add((t.GetProperty("text").GetString()!, path, Rect(t.GetProperty("rect"))));
                }
            }

            foreach (var e in json.RootElement.GetProperty("entities").EnumerateArray())
            {
                var shown = e.GetProperty("onScreen");
                _entities.Add((e.GetProperty("logic").GetString()!, shown.ValueKind == JsonValueKind.Array ? Rect(shown) : null));
            }
        }

        /// <summary>What the one text drawn at the path (from the form's name on) says, checked to have glyphs in the picture.</summary>
        public string TextOf(string path)
        {
            var texts = At(path);
            Assert.True(texts.Count == 1, $"{_name}: {texts.Count} texts at …/{path}");
            Says(path, texts[0].Text);
            return texts[0].Text;
        }

        /// <summary>The text at the path (from the form's name on) was drawn, once, saying <paramref name="value"/>, with glyphs in the picture.</summary>
        public void Says(string path, string value)
        {
            var found = At(path);
            Assert.True(found.Count == 1, $"{_name}: {found.Count} texts drawn at …/{path}");
            var (text, _, r) = found[0];
            Assert.True(text == value, $"{_name}: …/{path} says \"{text}\", not \"{value}\"");

            // Glyphs: more than a panel's flat colour and its edge.
            Assert.True(_image.DistinctColours((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height) > 6, $"{_name}: …/{path} \"{text}\" draws no glyphs in {r}");
        }

        public void SaysNothing(string path) => Assert.True(At(path).Count == 0, $"{_name}: …/{path} says \"{At(path).FirstOrDefault().Text}\"");

        /// <summary>The buttons' labels drawn on their faces, and none of the hidden buttons'.</summary>
        public void Labels(string[] shown, string[] hidden)
        {
            foreach (var button in shown)
            {
                var labels = _texts.Where(t => t.Path.Contains("/" + button + "/", StringComparison.Ordinal)).ToList();
                Assert.True(labels.Count == 1, $"{_name}: {labels.Count} labels drawn on {button}");
            }

            foreach (var button in hidden)
            {
                Assert.DoesNotContain(_texts, t => t.Path.Contains("/" + button + "/", StringComparison.Ordinal));
            }
        }

        /// <summary>
        /// The route line lies on the road in the picture: a route of at least two points whose
        /// pieces are drawn inside the window, with the line's azure among the pixels there.
        /// </summary>
        public void ShowsRouteLine()
        {
            Assert.True(_routePoints >= 2, $"{_name}: the route has {_routePoints} points");
            Assert.True(_routeOnScreen is { Width: > 8f, Height: > 8f }, $"{_name}: the route line is not on screen ({_routeOnScreen})");
            var r = _routeOnScreen!.Value.Intersect(_above);
            Assert.True(Count(r, IsRouteAzure) > 40, $"{_name}: no route-line azure in {r}");
        }

        /// <summary>
        /// The minimap is drawn whole inside the window above the key help, clear of every control,
        /// with the route and the markers asked for inside it, each marker drawn in its colour
        /// where the report puts it.
        /// </summary>
        public void ShowsMinimap(params string[] markers) => ShowsMinimap(true, markers);

        /// <summary>As <see cref="ShowsMinimap(string[])"/>; a short walk's route may hide under its markers.</summary>
        public void ShowsMinimap(bool routeShows, params string[] markers)
        {
            Assert.True(_map is { Width: > 40f }, $"{_name}: no minimap drawn ({_map})");
            var map = _map!.Value;
            Assert.True(Inside(_above, map), $"{_name}: the minimap {map} is not inside the window above the key help {_above}");
            foreach (var (control, at) in _controls)
            {
                Assert.False(Overlap(map, at), $"{_name}: the minimap {map} covers {control} {at}");
            }

            Assert.True(_mapRoutePoints >= 2, $"{_name}: the minimap shows a route of {_mapRoutePoints} points");
            Assert.True(!routeShows || Count(map, IsRouteAzure) > 10, $"{_name}: no route on the minimap {map}");
            foreach (var marker in markers)
            {
                var p = Marker(marker);
                Assert.True(Inside(map, new UIRect(p.X, p.Y, 0, 0)), $"{_name}: the {marker} marker {p} is outside the minimap {map}");
                var around = new UIRect(p.X - 7, p.Y - 7, 15, 15);
                Func<(byte R, byte G, byte B, byte A), bool> colour = marker switch
                {
                    "ambulance" => c => c.R > 225 && c.G > 225 && c.B > 225,
                    "doctor" => c => c.R > 220 && c.G is > 110 and < 170 && c.B < 70,
                    _ => c => c.R > 220 && c.G > 190 && c.B < 110,
                };
                Assert.True(Count(around, colour) > 3, $"{_name}: the {marker} marker is not drawn at {p}");
            }
        }

        public float MapSide => _map?.Width ?? 0f;

        public Vector2 Marker(string marker) =>
            _markers.GetValueOrDefault(marker) ?? throw new InvalidOperationException($"{_name}: the minimap shows no {marker}");

        private static bool IsRouteAzure((byte R, byte G, byte B, byte A) c) => c.B > 210 && c.G is > 140 and < 225 && c.R < 120;

        private int Count(UIRect r, Func<(byte R, byte G, byte B, byte A), bool> match)
        {
            var n = 0;
            for (var y = Math.Max(0, (int)r.Y); y < Math.Min(_image.Height, (int)r.YMax); y++)
            {
                for (var x = Math.Max(0, (int)r.X); x < Math.Min(_image.Width, (int)r.XMax); x++)
                {
                    if (match(_image[x, y]))
                    {
                        n++;
                    }
                }
            }

            return n;
        }

        /// <summary>An entity with this logic is drawn, at least partly, inside the picture.</summary>
        public void ShowsOnScreen(string logic) =>
            Assert.True(_entities.Any(e => e.Logic == logic && e.OnScreen is { Width: > 8f, Height: > 8f }), $"{_name}: no {logic} on screen");

        /// <summary>
        /// Every text drawn lies inside the window above the key help; a button's label lies inside
        /// its button; the other words of a form (a heading, a prompt, the best-time line) keep
        /// clear of the form's buttons and of the focus ring round them (touching a ring, a line
        /// reads as part of the button) and of each other.
        /// </summary>
        public void AssertWordsReadable(UIRect window, float ringReach)
        {
            foreach (var (text, path, r) in _texts)
            {
                Assert.True(Inside(window, r), $"{_name}: \"{text}\" at {path} {r} is not inside the window above the key help");
                var owner = _controls.Where(c => path.StartsWith(c.Name + "/", StringComparison.Ordinal)).ToList();
                if (owner.Count > 0)
                {
                    Assert.True(Inside(owner[0].Rect, r), $"{_name}: the label \"{text}\" {r} does not fit its button {owner[0].Name} {owner[0].Rect}");
                    continue;
                }

                foreach (var (control, at) in _controls.Where(c => FormOf(c.Name) == FormOf(path)))
                {
                    var grown = new UIRect(at.X - ringReach, at.Y - ringReach, at.Width + (2f * ringReach), at.Height + (2f * ringReach));
                    Assert.False(Overlap(r, grown), $"{_name}: \"{text}\" at {path} {r} touches {control} {at} or its focus ring ({ringReach:0.#} px round it)");
                }

                foreach (var other in _texts.Where(t => t.Path != path && FormOf(t.Path) == FormOf(path) && !_controls.Any(c => t.Path.StartsWith(c.Name + "/", StringComparison.Ordinal))))
                {
                    Assert.False(Overlap(r, other.Rect), $"{_name}: \"{text}\" {r} overlaps \"{other.Text}\" {other.Rect}");
                }
            }
        }

        private List<(string Text, string Path, UIRect Rect)> At(string path) =>
            [.. _texts.Where(t => t.Path.EndsWith("/" + path, StringComparison.Ordinal))];

        // "UI Root/UI Group - Default/ResultForm/..." belongs to the form "UI Root/UI Group - Default/ResultForm".
        private static string FormOf(string path) => string.Join('/', path.Split('/').Take(3));

        private static UIRect Rect(JsonElement r) => new(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());

        private static bool Inside(UIRect outer, UIRect r) =>
            r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

        private static bool Overlap(UIRect a, UIRect b) =>
            a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
    }
}
