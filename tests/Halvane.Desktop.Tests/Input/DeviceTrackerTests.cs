using System.Numerics;
using Halvane.Desktop.Input;
using Halvane.Engine.Input;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Tests.Input;

public sealed class DeviceTrackerTests
{
    private static InputState Still(Vector2 pointer) => new() { Pointer = pointer };

    [Fact]
    public void The_last_device_is_the_one_that_last_began_something_and_stillness_changes_nothing()
    {
        var tracker = new DeviceTracker();
        var at = new Vector2(300, 200);
        Assert.Equal(InputDevice.Keyboard, tracker.Update(Still(at)));

        // A pointer that sits still, or shakes by a pixel, is a hand resting on the mouse.
        Assert.Equal(InputDevice.Keyboard, tracker.Update(Still(at + new Vector2(1, 0))));
        Assert.Equal(InputDevice.Mouse, tracker.Update(Still(at + new Vector2(40, 0))));
        Assert.Equal(InputDevice.Mouse, tracker.Update(Still(at + new Vector2(40, 0))));

        Assert.Equal(InputDevice.Gamepad, tracker.Update(new InputState { Pointer = at + new Vector2(40, 0), Actions = UIActions.Submit, FromGamepad = true }));

        // The pad's button still held while the mouse is clicked: the click came last.
        Assert.Equal(InputDevice.Mouse, tracker.Update(new InputState { Pointer = at + new Vector2(40, 0), Actions = UIActions.Submit, FromGamepad = true, LeftButton = true }));
        Assert.Equal(InputDevice.Keyboard, tracker.Update(new InputState { Pointer = at + new Vector2(40, 0), Actions = UIActions.MoveUp }));

        // Held keys keep it; a pointer outside the window (not a number) is no movement.
        Assert.Equal(InputDevice.Keyboard, tracker.Update(new InputState { Pointer = new Vector2(float.NaN), Actions = UIActions.MoveUp }));
        Assert.Equal(InputDevice.Keyboard, tracker.Update(Still(new Vector2(float.NaN))));
        Assert.Equal(InputDevice.Gamepad, tracker.Update(new InputState { Pointer = new Vector2(float.NaN), Move = new Vector2(0, 1), FromGamepad = true }));
    }
}
