using Halvane.Engine.Input;

namespace Halvane.Engine.UI;

/// <summary>
/// The world's virtual joysticks and the objects they move. A joystick is known by name from its
/// creation to its destruction, active or not; a target counts while it is enabled. In the input
/// phase every active joystick moves its targets by its deflection (game time).
/// </summary>
public sealed class JoystickRegistry
{
    private readonly List<Joystick> _joysticks = [];
    private readonly List<JoystickTarget> _targets = [];

    internal JoystickRegistry()
    {
    }

    /// <summary>The joystick with this name, active or not, from its creation to its destruction; none if there is none.</summary>
    public Joystick? Find(string name)
    {
        for (var i = 0; i < _joysticks.Count; i++)
        {
            if (string.Equals(_joysticks[i].Name, name, StringComparison.Ordinal))
            {
                return _joysticks[i];
            }
        }

        return null;
    }

    internal void Register(Joystick joystick)
    {
        if (!_joysticks.Contains(joystick))
        {
            _joysticks.Add(joystick);
        }
    }

    internal void Unregister(Joystick joystick) => _joysticks.Remove(joystick);

    internal void AddTarget(JoystickTarget target)
    {
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
    }

    internal void RemoveTarget(JoystickTarget target) => _targets.Remove(target);

    /// <summary>Lets every active joystick move its targets; called in the input phase.</summary>
    internal void Step(float deltaTime)
    {
        for (var i = 0; i < _joysticks.Count; i++)
        {
            _joysticks[i].Step(deltaTime, _targets);
        }
    }
}
