using System.Numerics;
using Halvane.Engine;

namespace Halvane;

/// <summary>
/// The pilot's fingers on the keys: everything goes into the world's input queue as the
/// desktop's key table puts it there, the input actions ("run", "interact", the four moves that
/// are the pedals and the steering while driving) and the walking direction that deflects the
/// joystick. A held action is sent when it goes down and when it comes up, as a key; a tap is
/// down now and up on the next tick.
/// </summary>
internal sealed class PilotHands
{
    public const string Run = "run";
    public const string Accelerate = "moveUp";
    public const string Brake = "moveDown";
    public const string Left = "moveLeft";
    public const string Right = "moveRight";
    public const string Interact = "interact";

    private static readonly string[] s_Held = [Run, Accelerate, Brake, Left, Right];

    private readonly World _world;
    private readonly bool[] _want = new bool[s_Held.Length];
    private readonly bool[] _sent = new bool[s_Held.Length];
    private string? _tapped;
    private int _tapAge;
    private Vector2 _stick;
    private Vector2 _sentStick;

    public PilotHands(World world) => _world = world;

    public void Hold(string action, bool down) => _want[Array.IndexOf(s_Held, action)] = down;

    /// <summary>The walking direction (x turns right, y forward), as the arrow keys give it.</summary>
    public void Stick(Vector2 deflection) => _stick = deflection;

    public void Drive(DriveCommand command)
    {
        Hold(Accelerate, command.Accelerate);
        Hold(Brake, command.Brake);
        Hold(Left, command.Steer < 0);
        Hold(Right, command.Steer > 0);
    }

    /// <summary>Presses and lets go of a one-shot action (a click on the way up).</summary>
    public void Tap(string action)
    {
        if (_tapped is null)
        {
            _world.Input.EnqueueAction(action, down: true);
            _tapped = action;
            _tapAge = 0;
        }
    }

    public void ReleaseAll()
    {
        Array.Clear(_want);
        _stick = Vector2.Zero;
    }

    /// <summary>Puts this tick's changes into the input queue; called once a tick before the input is applied.</summary>
    public void Flush()
    {
        if (_tapped is not null && _tapAge++ > 0)
        {
            _world.Input.EnqueueAction(_tapped, down: false);
            _tapped = null;
        }

        // Releases first, so letting go of one steering key and pressing the other reads as
        // "none" then the new side, as two fingers would do it.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < s_Held.Length; i++)
            {
                if (_want[i] != _sent[i] && _want[i] == (pass == 1))
                {
                    _world.Input.EnqueueAction(s_Held[i], _want[i]);
                    _sent[i] = _want[i];
                }
            }
        }

        if (_stick != _sentStick)
        {
            _world.Input.EnqueueMove(_stick);
            _sentStick = _stick;
        }
    }
}

/// <summary>One tick's pedals and steering: -1 left, 0 none, 1 right.</summary>
internal readonly record struct DriveCommand(bool Accelerate, bool Brake, int Steer);
