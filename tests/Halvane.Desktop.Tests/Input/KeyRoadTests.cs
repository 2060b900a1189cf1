using Halvane.Desktop.Hosting;
using Halvane.Desktop.Input;
using Halvane.Desktop.Options;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;
using Halvane.Pilot;
using Raylib_cs;
using Xunit.Abstractions;

namespace Halvane.Desktop.Tests.Input;

/// <summary>
/// The road from the menu through levels 1 and 2 and back, played with keys alone on the game as
/// the program starts it (a fresh data folder, the shipped content, its manifest checked). Every
/// frame the keys held go through the key map and the action mapper, as the window's frame path
/// sends them; the pointer stays off the window, so nothing is clicked. The menus take Enter, the
/// arrows, Tab, Shift+Tab and Escape (the settings' about screen on the way); level 1 starts under
/// the first start's controls card, which Space sends away, then R asks to restart and K offers
/// the skip, each answered by keys; in the levels the pilot plays through the same input actions
/// ("run", "interact", the four moves), and its hands are the only other source of input.
/// </summary>
public sealed class KeyRoadTests : IDisposable
{
    private const int Seed = 29;

    // Ticks the pilot may take for one shipped level: well past every level's limit.
    private const int LevelFrames = 60 * 150;

    private static readonly System.Numerics.Vector2 OffWindow = new(-100, -100);

    private readonly ITestOutputHelper _output;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-keyroad-" + Guid.NewGuid().ToString("N"));

    public KeyRoadTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void Enter_the_arrows_tab_and_escape_walk_the_menus_and_the_pilot_wins_levels_1_and_2_through_the_actions()
    {
        var logs = new MemoryLogSink();
        var options = new DesktopOptions { DataDir = _data, Seed = Seed, Headless = true };
        using var host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null) with { ConsoleLog = false, FileLog = false, LogSinks = [logs] }, out _);
        var road = new KeyRoad(host);

        road.StepUntil(() => host.UI.GetUIForm(UIFormId.MenuForm) is { Visible: true }, 900, "the menu");
        road.StepUntil(() => road.IsFocused("MenuForm/StartBtn/Face"), 60, "the start button's focus");

        // The settings and, from them, the about screen; Escape goes back step by step.
        road.TabTo("MenuForm/SettingBtn/Face");
        road.Press("Enter");
        road.StepUntil(() => host.UI.GetUIForm(UIFormId.SettingForm) is { Visible: true }, 120, "the settings");
        road.TabTo("SettingForm/Panel/AboutBtn/Face");
        road.Press("Enter");
        road.StepUntil(() => host.UI.GetUIForm(UIFormId.AboutForm) is { Visible: true }, 120, "the about screen");
        Assert.StartsWith("Version ", host.World.Ui.Controls.Find("AboutForm/Version")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        road.Press("Escape");
        road.StepUntil(() => host.UI.GetUIForm(UIFormId.SettingForm) is { Visible: true } && !host.UI.HasUIForm(UIFormId.AboutForm), 120, "the settings again");
        road.Press("Escape");
        road.StepUntil(() => host.UI.GetUIForm(UIFormId.MenuForm) is { Visible: true }, 120, "the menu again");
        road.StepUntil(() => road.IsFocused("MenuForm/StartBtn/Face"), 60, "the start button's focus again");
        road.Press("Enter");
        road.StepUntil(() => host.UI.GetUIForm(UIFormId.SelectLvForm) is { Visible: true }, 120, "the level selection");

        // Level 1 has the focus first; Enter selects it, the arrows go down and across to Play.
        road.StepUntil(() => road.IsFocused("SelectLvForm/Levels/Viewport/Content/Level1"), 60, "level 1's focus");
        road.Press("Enter");
        road.Press("Down");
        road.Press("Right");
        road.AssertFocus("SelectLvForm/NextBtn/Face");
        road.Press("Enter");

        // A fresh data folder: level 1 starts under the controls card, which a key sends away.
        road.StepUntil(() => host.UI.GetUIForm(UIFormId.ControlsForm) is { Visible: true } && host.UI.GetUIForm(UIFormId.LoadingForm) is null, 900, "the controls card");
        road.Press("Space");
        road.StepUntil(() => !host.UI.HasUIForm(UIFormId.ControlsForm) && !host.Base.IsGamePaused, 60, "the card to go");
        Assert.Null(host.UI.GetUIForm(UIFormId.ResultForm));

        // R asks before it restarts (Escape keeps the run); K offers the skip (Escape declines).
        road.Press("R");
        road.StepUntil(() => road.IsFocused("DialogForm/Panel/Mode2/CancelBtn/Face"), 60, "the restart question, Keep Playing focused");
        road.Press("Escape");
        road.StepUntil(() => !host.UI.HasUIForm(UIFormId.DialogForm) && !host.Base.IsGamePaused, 120, "the run again");
        road.Press("K");
        road.StepUntil(() => host.UI.GetUIForm(UIFormId.SkipForm) is { Visible: true }, 60, "the skip form");
        road.Press("Escape");
        road.StepUntil(() => !host.UI.HasUIForm(UIFormId.SkipForm) && !host.Base.IsGamePaused, 120, "the run after the skip form");

        // R again, and Enter on Restart this time: the level starts afresh, and the pilot plays it.
        road.Press("R");
        road.StepUntil(() => road.IsFocused("DialogForm/Panel/Mode2/CancelBtn/Face"), 60, "the restart question again");
        var before = ((ProcedureMain)host.Procedure.CurrentProcedure!).CurrentGame;
        road.Press("Right");
        road.AssertFocus("DialogForm/Panel/Mode2/ConfirmBtn/Face");
        var pilot = new PilotSeat(host, new ExpertPilot());
        pilot.Attach();
        road.Press("Enter");
        road.StepUntil(() => ((ProcedureMain)host.Procedure.CurrentProcedure!).CurrentGame != before, 120, "the restarted run");
        var first = road.PlayToTheEnd(pilot, 1, LevelFrames);

        // The result after a win offers Next Level first; Tab and Shift+Tab go round the ring and back.
        road.StepUntil(() => road.IsFocused("ResultForm/Panel/NextLvBtn/Face"), 120, "the result form's next level");
        road.Press("Tab");
        Assert.False(road.IsFocused("ResultForm/Panel/NextLvBtn/Face"), "Tab moved on from Next Level");
        road.Press("Tab+LeftShift");
        road.AssertFocus("ResultForm/Panel/NextLvBtn/Face");
        pilot.Reset();
        road.Press("Enter");
        var second = road.PlayToTheEnd(pilot, 2, LevelFrames);

        // Escape on the result after a win is back to the menu.
        road.StepUntil(() => host.UI.GetUIForm(UIFormId.ResultForm) is { Visible: true }, 120, "the result form");
        pilot.Detach();
        road.Press("Escape");
        road.StepUntil(() => host.Procedure.CurrentProcedure is ProcedureMenu && host.UI.GetUIForm(UIFormId.MenuForm) is { Visible: true }, 600, "the menu again");
        _output.WriteLine($"seed {Seed}: level 1 won in {first:F1} s, level 2 in {second:F1} s; keys: {string.Join(" ", road.Keys)}");

        Assert.True(host.Setting.GetBool("Setting.UnlockState2") && host.Setting.GetBool("Setting.UnlockState3"), "both wins saved their unlock");
        Assert.False(host.World.Application.QuitRequested);
        Assert.DoesNotContain(logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The game stepped frame by frame with scripted keys, as the window's frame path steps it.</summary>
    private sealed class KeyRoad
    {
        private readonly GameHost _host;
        private readonly ActionMapper _mapper;
        private readonly HashSet<KeyboardKey> _held = [];

        public KeyRoad(GameHost host)
        {
            _host = host;
            _mapper = new ActionMapper(host.World);
        }

        public List<string> Keys { get; } = [];

        public string? FocusName => _host.World.Ui.Actions.Focused?.Name;

        public bool IsFocused(string path) => _host.World.Ui.Actions.Focused is { } f && f == _host.World.Ui.Controls.Find(path);

        /// <summary>A key held for one frame and let go on the next, as a quick tap.</summary>
        public void Press(string key)
        {
            Keys.Add(key);
            foreach (var part in key.Split('+'))
            {
                _held.Add(Enum.Parse<KeyboardKey>(part));
            }

            Frame();
            _held.Clear();
            Frame();
        }

        /// <summary>Tab until the focus is on <paramref name="path"/> (at most a ring's worth of presses).</summary>
        public void TabTo(string path)
        {
            for (var i = 0; i < 20 && !IsFocused(path); i++)
            {
                Press("Tab");
            }

            AssertFocus(path);
        }

        public void AssertFocus(string path) => Assert.True(IsFocused(path), $"the focus is on {FocusName}, not on {path}");

        public void StepUntil(Func<bool> condition, int maxFrames, string what)
        {
            for (var i = 0; !condition(); i++)
            {
                Assert.True(i < maxFrames, $"seed {Seed}: no {what} after {maxFrames} frames (frame {_host.FrameCount}, procedure {_host.Procedure.CurrentProcedure?.GetType().Name}, focus {FocusName})");
                Frame();
            }
        }

        /// <summary>Steps the level the pilot plays until it ends; it must be won. Answers the run's time.</summary>
        public float PlayToTheEnd(PilotSeat pilot, int level, int maxFrames)
        {
            StepUntil(() => _host.Procedure.CurrentProcedure is ProcedureMain { CurrentGame: { } g, isGameSuccess: false } && g.CurrentLvId == level, 600, $"level {level}");
            var main = (ProcedureMain)_host.Procedure.CurrentProcedure!;
            StepUntil(() => main.isGameSuccess || main.isGameFailure, maxFrames, $"end of level {level}");
            Assert.True(main.isGameSuccess, $"seed {Seed}: the pilot lost level {level}");
            return main.LastWinSeconds;
        }

        private void Frame()
        {
            var state = KeyMap.Read(new ScriptedInput { Keys = [.. _held], IsGamepadAvailable = false });
            state.Pointer = OffWindow;
            _mapper.Apply(state);
            _host.StepFixed();
        }
    }
}
