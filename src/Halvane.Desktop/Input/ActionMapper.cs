using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Input;

/// <summary>
/// Queues one frame's <see cref="InputState"/> for the game's next tick, through the world's
/// input queue: the pointer as the touch, every action whose key went down or up since the last
/// frame, and the walking direction when it changed. At the start of the tick the queue hands
/// the actions to the UI's action dispatcher (unless a test installed a handler of its own),
/// which presses whatever the forms on screen tagged for them. Allocates nothing.
/// </summary>
internal sealed class ActionMapper
{
    private const int ActionBits = UIActionNames.Count;

    private readonly World _world;
    private UIActions _sent;
    private Vector2 _move;

    public ActionMapper(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        world.Input.ActionHandler ??= world.Ui.Actions;
    }

    public void Apply(in InputState input)
    {
        var queue = _world.Input;
        queue.EnqueuePointer(input.Pointer, input.LeftButton, input.RightButton, input.MiddleButton, input.Wheel);
        var changed = input.Actions ^ _sent;
        for (var bit = 0; changed != UIActions.None && bit < ActionBits; bit++)
        {
            var action = (UIActions)(1 << bit);
            if ((changed & action) != 0 && UIActionNames.NameOf(action) is { } name)
            {
                queue.EnqueueAction(name, (input.Actions & action) != 0);
                changed &= ~action;
            }
        }

        _sent = input.Actions;
        if (input.Move != _move)
        {
            _move = input.Move;
            queue.EnqueueMove(input.Move);
        }
    }

    /// <summary>Lets go of everything the keys hold (the window lost focus, an overlay opened).</summary>
    public void ReleaseAll(Vector2 pointer) => Apply(new InputState { Pointer = pointer });
}
