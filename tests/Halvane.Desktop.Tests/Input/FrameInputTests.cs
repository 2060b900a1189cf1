using System.Numerics;
using Halvane.Desktop.Input;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using Raylib_cs;

namespace Halvane.Desktop.Tests.Input;

/// <summary>
/// A frame's key changes replayed from the keys down now and the window library's queue of
/// presses, through the action mapper into the input queue, as the window hands them on: what
/// the game's action handler hears, tick by tick.
/// </summary>
public sealed class FrameInputTests
{
    private readonly World _world = new();
    private readonly ActionLog _log = new();
    private readonly FrameInput _input = new();
    private readonly ActionMapper _mapper;

    public FrameInputTests()
    {
        _world.Input.ActionHandler = _log;
        _mapper = new ActionMapper(_world);
    }

    private void Frame(string held, params KeyboardKey[] pressed)
    {
        var states = _input.Read(ScriptedInput.Parse(held), pressed, new PointerState(Vector2.Zero, false, false, false, 0f));
        foreach (var state in states)
        {
            _mapper.Apply(state);
        }
    }

    // What the handler hears over the next ticks, "@" the tick.
    private List<string> Ticks(int count = 6)
    {
        var heard = new List<string>();
        for (var tick = 1; tick <= count; tick++)
        {
            _world.Input.Apply();
            heard.AddRange(_log.Lines.Select(l => $"{l}@{tick}"));
            _log.Lines.Clear();
        }

        return heard;
    }

    public static TheoryData<string, KeyboardKey[], string, string[]> Frames => new()
    {
        // Keys down at the end of the frame before, the frame's queued presses, keys down now; heard.
        { "", [KeyboardKey.Tab], "", ["focusNext down@1", "focusNext up@2"] },
        { "", [KeyboardKey.Tab, KeyboardKey.Tab], "", ["focusNext down@1", "focusNext up@2", "focusNext down@3", "focusNext up@4"] },
        // Tab let go and tapped again before the frame ended.
        { "Tab", [KeyboardKey.Tab], "", ["focusNext up@1", "focusNext down@2", "focusNext up@3"] },
        // Held through the frame's end: down once, no release.
        { "", [KeyboardKey.Enter], "Enter", ["submit down@1"] },
        // One tap after another: the first is let go before the second goes down.
        { "", [KeyboardKey.Tab, KeyboardKey.Enter], "", ["focusNext down@1", "focusNext up@2", "submit down@2", "submit up@3"] },
        // A key let go during the frame, then another tapped.
        { "Tab", [KeyboardKey.Enter], "", ["focusNext up@1", "submit down@1", "submit up@2"] },
        // Shift+Tab within one frame (xdotool key shift+Tab): Shift is still down when Tab goes down.
        { "", [KeyboardKey.LeftShift, KeyboardKey.Tab], "", ["run down@1", "focusPrevious down@1", "run up@2", "focusPrevious up@2"] },
        // Shift held from the frame before and let go after a Tab within this frame.
        { "LeftShift", [KeyboardKey.Tab], "", ["focusPrevious down@1", "run up@1", "focusPrevious up@2"] },
        // A walking tap: a tick of walking (the walking direction waits with the release).
        { "", [KeyboardKey.W], "", ["moveUp down@1", "moveUp up@2"] },
        // Keys the key table does not use are no action.
        { "", [KeyboardKey.F11, KeyboardKey.Q], "", [] },
        // Nothing queued: the states alone, as before.
        { "", [], "Escape", ["back down@1"] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_s_taps_reach_the_game_as_presses_and_releases_in_order(string before, KeyboardKey[] pressed, string now, string[] expected)
    {
        if (before.Length > 0)
        {
            Frame(before);
            Ticks();
        }

        Frame(now, pressed);
        Assert.Equal(expected, Ticks());
    }

    [Fact]
    public void A_frame_with_more_presses_than_it_keeps_still_ends_in_the_state_now()
    {
        var pressed = Enumerable.Repeat(KeyboardKey.Tab, FrameInput.MaxStates).ToArray();
        var states = _input.Read(ScriptedInput.Parse("Escape"), pressed, new PointerState(new Vector2(3, 4), true, false, false, 2f));

        Assert.Equal(FrameInput.MaxStates, states.Length);
        var last = states[^1];
        Assert.Equal(UIActions.Back, last.Actions);
        Assert.True(last.LeftButton);
        Assert.Equal(2f, last.Wheel);
        Assert.Equal(0f, states[0].Wheel);
        Assert.Equal(new Vector2(3, 4), states[0].Pointer);
    }

    [Fact]
    public void Replaying_a_frame_allocates_nothing_once_warm()
    {
        var held = ScriptedInput.Parse("LeftShift+W+pad:RightFaceDown+stick:0.5,0.5");
        KeyboardKey[] pressed = [KeyboardKey.Tab, KeyboardKey.Enter, KeyboardKey.Tab, KeyboardKey.W];
        var pointer = new PointerState(Vector2.One, true, false, false, 1f);
        void Run()
        {
            _input.Read(held, pressed, pointer);
            _input.Read(ScriptedInput.Empty, pressed, pointer);
        }

        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Run();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    private sealed class ActionLog : IInputActionHandler
    {
        public List<string> Lines { get; } = [];

        public void OnAction(string action, bool down) => Lines.Add($"{action} {(down ? "down" : "up")}");
    }
}
