using Halvane.Engine;

namespace Halvane.Desktop.Input;

/// <summary>
/// Hands one frame's <see cref="InputState"/> to the UI: the pointer as the touch, the held
/// actions and the walking direction to the action dispatcher, which presses whatever the forms
/// on screen tagged for them. Call before the host steps the frame; the input phase at the start
/// of the next tick applies it. Allocates nothing.
/// </summary>
internal sealed class ActionMapper
{
    private readonly World _world;

    public ActionMapper(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    public void Apply(in InputState input)
    {
        var ui = _world.Ui;
        ui.Pointer.Set(input.Pointer, input.LeftButton, input.RightButton, input.MiddleButton, input.Wheel);
        ui.Actions.Set(input.Actions, input.Move);
    }

    /// <summary>Lets go of everything the keys hold (the window lost focus, an overlay opened).</summary>
    public void ReleaseAll(System.Numerics.Vector2 pointer) => Apply(new InputState { Pointer = pointer });
}
