/*
 * Checks how Gamepads merges several pad slots into the one pad that the key map reads. Slots
 * plays the hardware, with four slots whose connection, buttons and axes a test sets by hand; Raw
 * passes the merged pad on to KeyMap.Read with no key ever down, so the actions that come out are
 * the pads' own. Make ties slots, pads and a captured log together. The tests change the slots,
 * call Refresh as once per frame, and only then read.
 */
using Halvane.Desktop.Input;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Raylib_cs;

namespace Halvane.Desktop.Tests.Input;

/// <summary>Every connected pad drives the game, whichever slot it sits in and whenever it came.</summary>
public sealed class GamepadsTests
{
    private sealed class Slots : IGamepadSlots
    {
        /// <summary>
        /// Kept apart from Down and Axes, so a slot can be unplugged while its buttons and sticks
        /// still report their last values.
        /// </summary>
        public readonly bool[] Available = new bool[4];
        public readonly HashSet<(int, GamepadButton)> Down = [];
        public readonly Dictionary<(int, GamepadAxis), float> Axes = [];

        public int Count => 4;

        public bool IsAvailable(int pad) => Available[pad];

        public string Name(int pad) => $"Pad {pad}";

        public bool IsButtonDown(int pad, GamepadButton button) => Down.Contains((pad, button));

        /// <summary>
        /// An axis that was not set reads as at rest, which is -1 for a trigger and 0 for a stick.
        /// A trigger at 0 would count as pulled halfway.
        /// </summary>
        public float Axis(int pad, GamepadAxis axis) =>
            Axes.TryGetValue((pad, axis), out var v) ? v : axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? -1f : 0f;
    }

    private sealed class Raw(Gamepads pads) : IRawInput
    {
        public bool IsGamepadAvailable => pads.IsAnyAvailable;

        public bool IsKeyDown(KeyboardKey key) => false;

        public bool IsButtonDown(GamepadButton button) => pads.IsButtonDown(button);

        public float Axis(GamepadAxis axis) => pads.Axis(axis);
    }

    private static (Slots Slots, Gamepads Pads, List<string> Log) Make()
    {
        var slots = new Slots();
        var log = new List<string>();
        var logger = new Logger();
        logger.AddSink(new ListSink(log));
        return (slots, new Gamepads(slots) { Log = logger }, log);
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_pad_in_any_slot_presses_the_key_tables_actions(int slot)
    {
        var (slots, pads, _) = Make();
        slots.Available[slot] = true;
        slots.Down.Add((slot, GamepadButton.RightFaceDown));
        slots.Axes[(slot, GamepadAxis.LeftX)] = 1f;
        slots.Axes[(slot, GamepadAxis.RightTrigger)] = 1f;
        pads.Refresh();

        var state = KeyMap.Read(new Raw(pads));
        Assert.True((state.Actions & UIActions.Submit) != 0, "the south button submits");
        Assert.True((state.Actions & UIActions.MoveUp) != 0, "the right trigger accelerates");
        // Compared to three decimals, as the key map may work on the stick's value before it
        // becomes Move.
        Assert.Equal(1f, state.Move.X, 3);
        Assert.True(state.FromGamepad);
    }

    [Fact]
    public void Buttons_add_up_across_pads_and_each_stick_comes_whole_from_the_most_deflected_pad()
    {
        var (slots, pads, _) = Make();
        slots.Available[0] = slots.Available[2] = true;
        slots.Down.Add((0, GamepadButton.RightFaceLeft));
        slots.Down.Add((2, GamepadButton.MiddleRight));

        // Pad 0 pushed a little up, pad 2 hard right: the stick is pad 2's, both of its axes.
        slots.Axes[(0, GamepadAxis.LeftY)] = -0.4f;
        slots.Axes[(2, GamepadAxis.LeftX)] = 0.9f;
        slots.Axes[(2, GamepadAxis.LeftY)] = 0.1f;
        slots.Axes[(0, GamepadAxis.LeftTrigger)] = 0.3f;
        slots.Axes[(2, GamepadAxis.LeftTrigger)] = -0.5f;
        pads.Refresh();

        Assert.True(pads.IsButtonDown(GamepadButton.RightFaceLeft));
        Assert.True(pads.IsButtonDown(GamepadButton.MiddleRight));
        Assert.False(pads.IsButtonDown(GamepadButton.RightFaceDown));
        Assert.Equal(0.9f, pads.Axis(GamepadAxis.LeftX));
        // Pad 2 is deflected by about 0.91 against pad 0's 0.4, so it gives both axes. Choosing
        // axis by axis would have answered -0.4 here and mixed two sticks into a direction nobody
        // pushed.
        Assert.Equal(0.1f, pads.Axis(GamepadAxis.LeftY));
        // For triggers the larger value counts, not the larger distance from zero, which would
        // have picked pad 2's -0.5.
        Assert.Equal(0.3f, pads.Axis(GamepadAxis.LeftTrigger));
        Assert.Equal(-1f, pads.Axis(GamepadAxis.RightTrigger));
        Assert.Equal(0f, pads.Axis(GamepadAxis.RightX));

        // A pad that is not connected is not read, whatever its slot still reports.
        slots.Available[2] = false;
        pads.Refresh();
        Assert.False(pads.IsButtonDown(GamepadButton.MiddleRight));
        // With pad 2 gone the whole stick falls to pad 0, whose X was never moved.
        Assert.Equal(0f, pads.Axis(GamepadAxis.LeftX));
        Assert.Equal(-0.4f, pads.Axis(GamepadAxis.LeftY));
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_drives_from_the_next_frame_and_its_coming_and_going_is_logged()
    {
        var (slots, pads, log) = Make();
        var raw = new Raw(pads);
        pads.Refresh();
        Assert.False(KeyMap.Read(raw).FromGamepad);
        Assert.Empty(log);

        slots.Available[1] = true;
        slots.Down.Add((1, GamepadButton.MiddleRight));
        pads.Refresh();
        Assert.True((KeyMap.Read(raw).Actions & UIActions.Pause) != 0, "the new pad's start button pauses");
        // The log counts slots from one: index 1 is slot 2.
        Assert.Equal(["Gamepad connected: \"Pad 1\" (slot 2)."], log);

        // Pulled out with start held: nothing stays pressed.
        slots.Available[1] = false;
        pads.Refresh();
        Assert.Equal(UIActions.None, KeyMap.Read(raw).Actions);
        Assert.Equal("Gamepad disconnected (slot 2).", log[^1]);
        // A refresh without a change adds no line, so the count stays at one for coming and one
        // for going.
        pads.Refresh();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_stick_that_reports_garbage_does_not_take_the_stick_from_a_sound_pad()
    {
        var (slots, pads, _) = Make();
        slots.Available[0] = slots.Available[1] = true;
        // The NaN sits in the slot before the sound pad. Comparisons with NaN are false, so once
        // taken as the best value so far it could not be beaten by the -0.7 that follows.
        slots.Axes[(0, GamepadAxis.LeftX)] = float.NaN;
        slots.Axes[(1, GamepadAxis.LeftX)] = -0.7f;
        slots.Axes[(0, GamepadAxis.RightTrigger)] = float.NaN;
        pads.Refresh();
        Assert.Equal(-0.7f, pads.Axis(GamepadAxis.LeftX));
        // Pad 0's trigger is NaN and pad 1's is at rest, so the answer is the rest value.
        Assert.Equal(-1f, pads.Axis(GamepadAxis.RightTrigger));
    }
}
