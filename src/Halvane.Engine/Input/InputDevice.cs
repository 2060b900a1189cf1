namespace Halvane.Engine.Input;

/// <summary>The kind of device the player used last, as the host that reads the devices tells it.</summary>
public enum InputDevice
{
    Keyboard,
    Mouse,
    Gamepad,
}
