using System.Numerics;
using Halvane.Engine;

namespace Halvane;

/// <summary>
/// The pilot's fingers: everything goes into the world's input queue as the window's keys and
/// mouse put it there, control presses of the in-game form's buttons and the joystick's key
/// deflection. A held control that a cover swallowed (the loading form) is pressed again once
/// it can be; a tap is a press now and a release on the next tick.
/// </summary>
internal sealed class PilotHands
{
    public const string RunBtn = "GameForm/PersonControl/RunBtn";
    public const string AccelerateBtn = "GameForm/CarControl/AccelerateBtn";
    public const string BrakeBtn = "GameForm/CarControl/BrakeBtn";
    public const string LeftBtn = "GameForm/CarControl/LeftBtn";
    public const string RightBtn = "GameForm/CarControl/RightBtn";

    private static readonly string[] s_Held = [RunBtn, AccelerateBtn, BrakeBtn, LeftBtn, RightBtn];

    private readonly World _world;
    private readonly bool[] _want = new bool[s_Held.Length];
    private readonly SceneObject?[] _holding = new SceneObject?[s_Held.Length];
    private SceneObject? _tapped;
    private int _tapAge;
    private Vector2 _stick;
    private bool _stickSent;
    private Vector2 _lastStick;

    public PilotHands(World world) => _world = world;

    public void Hold(string path, bool down) => _want[Array.IndexOf(s_Held, path)] = down;

    /// <summary>The joystick's deflection (x turns right, y forward), as the arrow keys give it.</summary>
    public void Stick(Vector2 deflection) => _stick = deflection;

    public void Drive(DriveCommand command)
    {
        Hold(AccelerateBtn, command.Accelerate);
        Hold(BrakeBtn, command.Brake);
        Hold(LeftBtn, command.Steer < 0);
        Hold(RightBtn, command.Steer > 0);
    }

    /// <summary>Presses and then lets go of a control (a click on the release).</summary>
    public void Tap(SceneObject widget)
    {
        if (_tapped is null)
        {
            _world.Input.EnqueueControl(widget, down: true);
            _tapped = widget;
            _tapAge = 0;
        }
    }

    public void ReleaseAll()
    {
        Array.Clear(_want);
        _stick = Vector2.Zero;
    }

    /// <summary>Puts this tick's wishes into the input queue; called once a tick before the input is applied.</summary>
    public void Flush()
    {
        if (_tapped is not null && _tapAge++ > 0)
        {
            // A press the cover swallowed is simply forgotten; the next tap tries again.
            if (_world.Ui.Controls.IsPressed(_tapped))
            {
                _world.Input.EnqueueControl(_tapped, down: false);
            }

            _tapped = null;
        }

        // Releases first, so letting go of one steering button and pressing the other reads as
        // "none" then the new side, as two fingers would do it.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < s_Held.Length; i++)
            {
                var held = _holding[i] is { } w && _world.Ui.Controls.IsPressed(w);
                if (pass == 0 && !_want[i] && held)
                {
                    _world.Input.EnqueueControl(_holding[i]!, down: false);
                    _holding[i] = null;
                }
                else if (pass == 1 && _want[i] && !held && _world.Ui.Controls.Find(s_Held[i]) is { ActiveInHierarchy: true } widget)
                {
                    _world.Input.EnqueueControl(widget, down: true);
                    _holding[i] = widget;
                }
            }
        }

        if (!_stickSent || _stick != _lastStick)
        {
            _world.Input.EnqueueAxis(Player.JoystickName, _stick);
            _lastStick = _stick;
            _stickSent = true;
        }
    }
}

/// <summary>One tick's pedals and steering: -1 left, 0 none, 1 right.</summary>
internal readonly record struct DriveCommand(bool Accelerate, bool Brake, int Steer);
