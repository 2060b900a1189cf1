/*
 * Tests the helper that runs a game without a window: stepping by frames, seconds or condition,
 * operating controls by path, and scripts that string such steps together. Control calls queue
 * input, and a later step delivers it, so the tests look at a probe before and after stepping. The
 * host is new for each test, which is why frame counts can be compared with exact numbers.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;

namespace Halvane.Framework.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Steps_are_fixed_and_seconds_become_whole_frames()
    {
        Assert.Equal(60, _host.StepSeconds(1f));
        Assert.Equal(60, _host.FrameCount);
        Assert.Equal(1f, _host.World.Time.RealTimeSinceStartup, 4);
        // A part of a frame is rounded up, so 0.001 s still runs one frame, while zero seconds run
        // none.
        Assert.Equal(1, _host.StepSeconds(0.001f));
        Assert.Equal(0, _host.StepSeconds(0f));
        // This converts without stepping: 0.5 s at 60 frames a second is 30.
        Assert.Equal(30, _host.FramesFor(0.5f));
    }

    [Fact]
    public void StepUntil_stops_as_soon_as_the_condition_holds()
    {
        // The condition is checked before the first step, so one that already holds costs no
        // frames.
        Assert.Equal(0, _host.StepUntil(() => true, 10, "nothing"));
        Assert.Equal(0, _host.FrameCount);
        Assert.Equal(12, _host.StepUntil(() => _host.FrameCount >= 12, 100, "frame 12"));
    }

    [Fact]
    public void StepUntil_names_what_it_waited_for_when_the_budget_runs_out()
    {
        // The whole budget is used before giving up, hence exactly five frames on the counter
        // afterwards.
        var ex = Assert.Throws<StepBudgetExceededException>(() => _host.StepUntil(() => false, 5, "the level form to open"));
        Assert.Contains("the level form to open", ex.Message, StringComparison.Ordinal);
        Assert.Contains("5 frames", ex.Message, StringComparison.Ordinal);
        Assert.Equal(5, _host.FrameCount);
    }

    [Fact]
    public void Press_release_and_click_reach_the_widget_by_its_path_through_the_input_phase()
    {
        var panel = new SceneObject(_host.World, "Panel");
        var button = new SceneObject(_host.World, "StartBtn", panel);
        var probe = new ButtonProbe();
        button.AddComponent(probe);

        _host.Press("Panel/StartBtn");
        // Nothing has arrived yet: the press waits for the input phase of the next step.
        Assert.Empty(probe.Calls);
        _host.StepFrames(1);
        Assert.Equal(["down"], probe.Calls);
        _host.Release("Panel/StartBtn");
        _host.StepFrames(1);
        // The click comes after the up, and it comes from the release; pressing alone gave just a
        // down.
        Assert.Equal(["down", "up", "click"], probe.Calls);

        // One step is enough for a click to deliver down, up and click together.
        _host.Click("Panel/StartBtn");
        _host.StepFrames(1);
        Assert.Equal(["down", "up", "click", "down", "up", "click"], probe.Calls);
    }

    [Fact]
    public void A_missing_or_hidden_control_is_a_clear_error_not_a_silent_no_op()
    {
        // This object exists but is inactive, so its error must differ from that of a path that
        // leads nowhere.
        var hidden = new SceneObject(_host.World, "Hidden");
        hidden.SetActive(false);
        Assert.Contains("Nowhere/Btn", Assert.Throws<InvalidOperationException>(() => _host.Press("Nowhere/Btn")).Message, StringComparison.Ordinal);
        Assert.Contains("not active", Assert.Throws<InvalidOperationException>(() => _host.Click("Hidden")).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => _host.HoldJoystick("NoStick", Vector2.One));
    }

    [Fact]
    public void A_held_joystick_stays_deflected_until_released()
    {
        // The stick is addressed below by the joystick's default name, not by the name of its
        // scene object.
        var stick = new SceneObject(_host.World, "Stick").AddComponent<Joystick>();
        _host.HoldJoystick(Joystick.DefaultName, new Vector2(0f, 1f));
        // The deflection is set once and must last over several frames without being sent again.
        _host.StepFrames(3);
        Assert.Equal(new Vector2(0f, 1f), stick.Deflection);
        _host.ReleaseJoystick(Joystick.DefaultName);
        _host.StepFrames(1);
        Assert.Equal(Vector2.Zero, stick.Deflection);
    }

    [Fact]
    public void Log_lines_are_kept_and_the_data_folder_is_a_temporary_one_removed_afterwards()
    {
        _host.Host.Log.Warning("a warning 警告");
        Assert.True(_host.HasLog(LogLevel.Warning, "警告"));
        Assert.False(_host.HasLog(LogLevel.Error, "警告"));

        var data = _host.Host.DataDirectory;
        // Removal is checked on a second host, because the shared one is disposed after the test
        // has ended.
        Assert.StartsWith(Path.GetTempPath(), data, StringComparison.Ordinal);
        var other = new HeadlessHost();
        // Read before disposal so that the path can still be checked once the host is gone.
        var otherData = other.Host.DataDirectory;
        Assert.NotEqual(data, otherData);
        other.Dispose();
        Assert.False(Directory.Exists(otherData));
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_input_match_frame_for_frame()
    {
        // Each call builds its own host and draws 20 numbers from 0 to 999, so equal lists mean
        // that nothing but the seed decided them.
        static List<int> Run(int seed)
        {
            using var host = new HeadlessHost(new GameHostOptions { Seed = seed, ConsoleLog = false });
            var rolls = new List<int>();
            var roller = new SceneObject(host.World, "Roller");
            roller.AddComponent(new Roller(rolls));
            host.StepFrames(20);
            return rolls;
        }

        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void A_script_runs_its_steps_in_order_and_names_the_step_that_fails()
    {
        var panel = new SceneObject(_host.World, "Menu");
        var probe = new ButtonProbe();
        new SceneObject(_host.World, "Start", panel).AddComponent(probe);
        var stick = new SceneObject(_host.World, "Stick").AddComponent<Joystick>();
        var deflections = new List<Vector2>();

        // The builder calls collect steps, and Run carries them out. The stick is noted before the
        // joystick step begins, so it must read zero; the final wait makes up whatever is missing
        // to 60 frames.
        _host.Script()
            .Click("Menu/Start")
            .Assert(() => probe.Calls.Contains("click"), "the start button was clicked")
            .HoldControl("Menu/Start", 0.5f)
            .Do("note the stick", () => deflections.Add(stick.Deflection))
            .HoldJoystick(Joystick.DefaultName, new Vector2(1f, 0f), 0.25f)
            .WaitUntil(() => _host.FrameCount >= 60, "a second has passed")
            .Run();

        // The first three calls come from the click and the last three from the half-second hold,
        // which also ends in a click.
        Assert.Equal(["down", "up", "click", "down", "up", "click"], probe.Calls);
        Assert.Equal([Vector2.Zero], deflections);
        Assert.True(_host.FrameCount >= 60);

        // Steps are counted from one, so the wait after WaitFrames is step 2. Its limit of 0.1 s
        // is about six frames.
        var failing = _host.Script()
            .WaitFrames(1)
            .WaitUntil(() => false, "the result form", maxSeconds: 0.1f)
            .Assert(() => true, "never reached");
        var ex = Assert.Throws<HeadlessScriptException>(failing.Run);
        Assert.Contains("Step 2 (wait until the result form)", ex.Message, StringComparison.Ordinal);
        // The script's exception names the step, and the budget error inside it keeps the cause.
        Assert.IsType<StepBudgetExceededException>(ex.InnerException);
    }

    /// <summary>
    /// Lists the pointer calls in order of arrival, so a missing, doubled or swapped call shows up
    /// in the comparison.
    /// </summary>
    private sealed class ButtonProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Calls { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Calls.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Calls.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Calls.Add("click");
    }

    /// <summary>
    /// Draws once per update from the world's generator, which makes the list depend on the seed
    /// and the number of frames.
    /// </summary>
    private sealed class Roller(List<int> rolls) : Component
    {
        protected override void OnUpdate() => rolls.Add(World.Random.Range(0, 1000));
    }
}
