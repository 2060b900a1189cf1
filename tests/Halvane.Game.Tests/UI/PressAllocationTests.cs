using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Game.Tests.Game;
using Halvane.Pilot;

namespace Halvane.Game.Tests.UI;

/// <summary>
/// A player presses and lets go of the level's controls many times a second, so a press must not
/// leave garbage behind: each used to cost a few hundred bytes (the button's hover fade as a new
/// routine with its closures and its sequence, the click sound's asset path built again), which
/// over a played level kept the collector busy. Each way a press reaches a control is held to
/// nothing allocated over 1,200 ticks of presses and releases in a running level, after the same
/// round has been played for as long to warm the pools.
/// </summary>
public sealed class PressAllocationTests
{
    private const int Period = 10;
    private const int Hold = 5;

    public enum Way
    {
        /// <summary>A control press, as scripts and the autoplay's taps make it.</summary>
        Control,

        /// <summary>A key's action, through the action dispatcher, as the keyboard, the gamepad and the pilots press.</summary>
        Key,

        /// <summary>The mouse: the pointer put on the control and its button pressed and let go there.</summary>
        Pointer,

        /// <summary>A pilot at the seat: the screen read into its view every tick, its keys through the key table.</summary>
        Pilot,
    }

    private sealed record Press(string Path, string Action, PilotKey Key);

    private static readonly Press[] OnFoot =
    [
        new("GameForm/PersonControl/RunBtn/Face", "run", PilotKey.Run),
    ];

    private static readonly Press[] AtTheWheel =
    [
        new("GameForm/" + GameForm.AcceleratePath, "moveUp", PilotKey.Up),
        new("GameForm/CarControl/BrakeBtn/Face", "moveDown", PilotKey.Down),
        new("GameForm/CarControl/" + GameForm.LeftBtnPath, "moveLeft", PilotKey.Left),
        new("GameForm/CarControl/" + GameForm.RightBtnPath, "moveRight", PilotKey.Right),
    ];

    [Theory]
    [InlineData(Way.Control, false)]
    [InlineData(Way.Control, true)]
    [InlineData(Way.Key, false)]
    [InlineData(Way.Key, true)]
    [InlineData(Way.Pointer, false)]
    [InlineData(Way.Pointer, true)]
    [InlineData(Way.Pilot, false)]
    [InlineData(Way.Pilot, true)]
    public void Pressing_and_letting_go_of_the_level_controls_allocates_nothing_over_1200_ticks(Way way, bool driving)
    {
        // A timed level: the countdown's text changes every second of the measured stretch too.
        using var rig = new LevelRig(c => c.WriteLevels(Enumerable.Repeat(600f, 10).ToArray()));
        rig.EnterLevel(1);
        rig.Host.World.Input.ActionHandler ??= rig.Host.World.Ui.Actions;
        if (driving)
        {
            // Set-up only: the interact press that boards the ambulance, as the trigger would allow it.
            rig.GameForm!.OnInteractBtnClick();
            rig.StepUntil(() => rig.LoadingForm is null && rig.IsActive("GameForm/CarControl"), 120, "the driving controls");
        }

        var presses = driving ? AtTheWheel : OnFoot;
        var widgets = presses.Select(p => rig.Host.World.Ui.Controls.Find(p.Path) ?? throw new InvalidOperationException(p.Path)).ToArray();
        var changes = 0;
        EventHandler<Framework.Events.GameEventArgs> count = (_, _) => changes++;
        foreach (var id in new[] { RunStateChangeGameEventArgs.EventId, AccelerateChangeGameEventArgs.EventId, BrakeChangeGameEventArgs.EventId, TurnStateChangeGameEventArgs.EventId })
        {
            rig.Host.Event.Subscribe(id, count);
        }

        var pilot = new SchedulePilot(presses, walks: !driving);
        var seat = new PilotSeat(rig.Host, pilot);
        if (way == Way.Pilot)
        {
            seat.Attach();
        }

        void Tick(int t)
        {
            if (way != Way.Pilot)
            {
                if (t % Period is 0 or Hold)
                {
                    var i = t / Period % presses.Length;
                    Send(rig, way, presses[i].Action, widgets[i], down: t % Period == 0);
                }

                // On foot the stick walks to and fro as well, so the doctor stays where he is.
                if (!driving && t % Period == 0)
                {
                    rig.Host.World.Input.EnqueueMove(Walk(t));
                }
            }

            rig.StepFrames(1);
        }

        // The warm-up is longer than the patient's call for help, whose sound loads on its first play.
        const int WarmUp = 1200;
        for (var t = 0; t < WarmUp; t++)
        {
            Tick(t);
        }

        // The rig's own record of the sounds played gets room first: its growth is no press's.
        rig.SoundsPlayed.Capacity = 1024;

        var pressesBefore = rig.Host.World.Input.Presses;
        var changesBefore = changes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var t = WarmUp; t < WarmUp + 1200; t++)
        {
            Tick(t);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rig.Main.CurrentGame is { IsGameFailure: false } && rig.ResultForm is null, "the level is still being played");
        Assert.Equal(0, allocated);

        // The presses went through: every one counted, and the controls answered them.
        Assert.True(rig.Host.World.Input.Presses - pressesBefore >= 1200 / Period, $"{rig.Host.World.Input.Presses - pressesBefore} presses");
        Assert.True(changes - changesBefore >= 1200 / Period, $"{changes - changesBefore} changes of run, pedals or steering");
    }

    [Fact]
    public void Moving_the_focus_about_the_pause_form_allocates_nothing_over_1200_ticks()
    {
        // The focus ring is laid out again every input phase while a form with one is up.
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.PressAction("back");
        rig.StepUntil(() => rig.ResultForm is not null && rig.Host.World.Ui.Actions.Focused is not null, 60, "the pause form's focus");
        var input = rig.Host.World.Input;
        var visited = new HashSet<SceneObject>();
        void Tick(int t)
        {
            if (t % Period is 0 or Hold)
            {
                input.EnqueueAction(t / Period % 4 < 2 ? "focusRight" : "focusLeft", down: t % Period == 0);
            }

            rig.StepFrames(1);
        }

        for (var t = 0; t < 600; t++)
        {
            Tick(t);
            visited.Add(rig.Host.World.Ui.Actions.Focused!);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var t = 600; t < 1800; t++)
        {
            Tick(t);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(visited.Count >= 2, "the focus moved");
        Assert.NotNull(rig.ResultForm);
    }

    private static Vector2 Walk(long t) => t / Period % 2 == 0 ? Vector2.UnitY : -Vector2.UnitY;

    // Presses the same round through its seat's input: each key in turn, down for half a period.
    private sealed class SchedulePilot(Press[] presses, bool walks) : IPilot
    {
        private long? _first;

        public int ViewDelayTicks => 0;

        public IReadOnlyList<PilotPhase> Phases => [];

        public IReadOnlyList<PilotKeyEvent> KeyEvents => [];

        public void Step(IPilotView view, long now, IPilotInput input)
        {
            _first ??= now;
            var t = now - _first.Value;
            if (t % Period is 0 or Hold)
            {
                input.Key(presses[t / Period % presses.Length].Key, t % Period == 0);
            }

            if (walks && t % Period == 0)
            {
                input.Stick(Walk(t));
            }
        }

        public void Reset()
        {
        }
    }

    private static void Send(LevelRig rig, Way way, string action, SceneObject widget, bool down)
    {
        var input = rig.Host.World.Input;
        switch (way)
        {
            case Way.Control:
                input.EnqueueControl(widget, down);
                break;
            case Way.Key:
                input.EnqueueAction(action, down);
                break;
            case Way.Pointer:
                var ui = rig.Host.World.Ui;
                input.EnqueuePointer(ui.Screen.CanvasToScreen(UILayout.GetCanvasRect(widget).Center), left: down);
                break;
        }
    }
}
