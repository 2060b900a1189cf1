using Halvane.Desktop.Hosting;
using Halvane.Desktop.Input;
using Halvane.Desktop.Options;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>
/// A player who leaves the window during a level (minimised, hidden, the focus elsewhere) finds it
/// paused through the pause button's own road, and the window's pacing reads the shipped game's
/// screens right: the menu and the pause form still, a level in play lively. The shipped game
/// runs headless, stepped tick by tick as the window steps it.
/// </summary>
public sealed class AwayPauseTests : IDisposable
{
    private const int Seed = 3;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-away-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly GameHost _host;
    private readonly ScreenActivity _screen;
    private readonly AwayPause _away = new();
    private double _now;

    public AwayPauseTests()
    {
        // Loose content files: the asset manifest's check is not what this is about, and the other
        // tests' runs share the build's content folder.
        var options = new DesktopOptions { DataDir = _data, Seed = Seed, Headless = true, EditorResources = true };
        var env = new Dictionary<string, string?> { ["LANG"] = "en_US.UTF-8" };
        _host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null) with { ConsoleLog = false, FileLog = false, LogSinks = [_log] }, out _, name => env.GetValueOrDefault(name));
        _ = new ActionMapper(_host.World);
        _screen = new ScreenActivity(_host);
    }

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void Leaving_the_window_during_a_level_opens_the_pause_form_and_stops_the_countdown_until_continue()
    {
        StepUntil(() => _host.UI.GetUIForm(UIFormId.MenuForm) is { Visible: true }, 900, "the menu", away: true);
        Assert.False(_screen.IsLively(overlayShowing: false, faultsShown: false), "the menu is a still screen");
        Assert.Equal(0, _away.Presses);

        EnterLevelOne();
        var main = (ProcedureMain)_host.Procedure.CurrentProcedure!;
        Step(30, away: false);
        Assert.True(_screen.LevelInPlay);
        Assert.True(_screen.IsLively(overlayShowing: false, faultsShown: false), "a level in play is lively");
        Assert.Equal(0, _away.Presses);

        Step(1, away: true);
        StepUntil(() => _host.UI.GetUIForm(UIFormId.ResultForm) is { Visible: true }, 30, "the pause form", away: true);
        Assert.True(main.isPause);
        Assert.False(main.isGameSuccess || main.isGameFailure);
        var pause = _host.World.Ui.Controls;
        Assert.True(pause.Find("ResultForm/Panel/ContinueBtn") is { ActiveInHierarchy: true }, "the pause layout shows continue");
        Assert.False(pause.Find("ResultForm/Panel/NextLvBtn") is { ActiveInHierarchy: true }, "the pause layout hides next level");

        // Away for ten more seconds: one press was all it took, and the clock stood still.
        var left = main.CurrentGame!.gameLevelTime;
        Step(600, away: true);
        Assert.Equal(1, _away.Presses);
        Assert.Equal(left, main.CurrentGame!.gameLevelTime);
        Assert.False(_screen.LevelInPlay);
        Assert.False(_screen.IsLively(overlayShowing: false, faultsShown: false), "the pause form over a stopped level is still");

        // Back, the player continues; the level runs again and is not paused again while they stay.
        Click("ResultForm/Panel/ContinueBtn/Face");
        StepUntil(() => !main.isPause, 60, "the level to run again", away: false);
        Step(120, away: false);
        Assert.True(main.CurrentGame!.gameLevelTime < left, "the countdown runs again");
        Assert.Equal(1, _away.Presses);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    private void EnterLevelOne()
    {
        // A played level: the first start's controls card is behind the player.
        _host.Setting.SetBool(Constant.Setting.ControlsCardSeen, true);
        Click("MenuForm/StartBtn/Face");
        StepUntil(() => _host.UI.GetUIForm(UIFormId.SelectLvForm) is SelectLvForm { Visible: true }, 120, "the level selection", away: false);
        Click("SelectLvForm/Levels/Viewport/Content/Level1");
        StepUntil(() => _host.UI.GetUIForm(UIFormId.SelectLvForm) is SelectLvForm { SelectedItem: not null }, 30, "level 1 selected", away: false);
        Click("SelectLvForm/NextBtn/Face");
        StepUntil(() => _host.Procedure.CurrentProcedure is ProcedureMain { GameForm: not null } && _host.UI.GetUIForm(UIFormId.LoadingForm) is null, 900, "level 1", away: false);
    }

    // One window frame of one tick: the away pause before the ticks, as the window loop runs it.
    private void Step(int ticks, bool away)
    {
        for (var i = 0; i < ticks; i++)
        {
            _now += _host.Options.FixedStep;
            _away.BeforeTicks(_now, away, _screen.LevelInPlay, _host.World.Ui.Actions.TargetOf(UIActions.Pause) is not null, _host.World.Input);
            _host.StepFixed();
            _away.AfterTicks(1);
        }
    }

    private void StepUntil(Func<bool> condition, int maxTicks, string what, bool away)
    {
        for (var i = 0; !condition(); i++)
        {
            Assert.True(i < maxTicks, $"no {what} after {maxTicks} ticks (procedure {_host.Procedure.CurrentProcedure?.GetType().Name}; {string.Join("; ", _log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message))})");
            Step(1, away);
        }
    }

    private void Click(string path)
    {
        var control = _host.World.Ui.Controls.Find(path) is { ActiveInHierarchy: true } c ? c : throw new InvalidOperationException($"no active control at {path}");
        _host.World.Input.EnqueueControl(control, down: true);
        Step(1, away: false);
        _host.World.Input.EnqueueControl(control, down: false);
        Step(1, away: false);
    }
}
