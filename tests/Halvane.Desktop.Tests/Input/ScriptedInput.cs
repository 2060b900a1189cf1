/*
 * Answers the key map's device queries from sets and a dictionary filled in advance, so bindings
 * can be tested without hardware. Parse builds a fresh instance from a short text, and KeyMap.Read
 * then asks it which keys, buttons and axes are active. Empty is one shared instance with mutable
 * collections, so tests must not add to it.
 */
using Halvane.Desktop.Input;
using Raylib_cs;

namespace Halvane.Desktop.Tests.Input;

/// <summary>Keys, buttons and axes held for one read of the key map; no window needed.</summary>
internal sealed class ScriptedInput : IRawInput
{
    public HashSet<KeyboardKey> Keys { get; init; } = [];

    public HashSet<GamepadButton> Buttons { get; init; } = [];

    public Dictionary<GamepadAxis, float> Axes { get; init; } = [];

    /// <summary>
    /// True by default, so "pad:" and "stick:" specs need no extra setup.
    /// </summary>
    public bool IsGamepadAvailable { get; init; } = true;

    /// <summary>Nothing held, a gamepad connected.</summary>
    public static ScriptedInput Empty { get; } = new();

    public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);

    public bool IsButtonDown(GamepadButton button) => Buttons.Contains(button);

    // The triggers rest at -1.
    public float Axis(GamepadAxis axis) =>
        Axes.TryGetValue(axis, out var value) ? value : axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? -1f : 0f;

    /// <summary>
    /// Parses "Escape", "Tab+LeftShift", "pad:RightFaceRight", "stick:0,-1" (left stick, y up),
    /// "trigger:RightTrigger", joined by '+'.
    /// </summary>
    public static ScriptedInput Parse(string spec)
    {
        var input = new ScriptedInput();
        // Parts add up in one instance, so "Tab+LeftShift" holds both keys; an empty spec holds
        // nothing.
        foreach (var part in spec.Split('+', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.StartsWith("pad:", StringComparison.Ordinal))
            {
                input.Buttons.Add(Enum.Parse<GamepadButton>(part[4..]));
            }
            else if (part.StartsWith("stick:", StringComparison.Ordinal))
            {
                var xy = part[6..].Split(',');
                input.Axes[GamepadAxis.LeftX] = float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture);
                // The spec has y up but the raw axis has y down, so "stick:0,-1" is stored as
                // LeftY = 1.
                input.Axes[GamepadAxis.LeftY] = -float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (part.StartsWith("trigger:", StringComparison.Ordinal))
            {
                input.Axes[Enum.Parse<GamepadAxis>(part[8..])] = 1f;
            }
            else
            {
                // Text without a known prefix must be an exact KeyboardKey name; Enum.Parse throws
                // on a misspelt one, which fails the test.
                input.Keys.Add(Enum.Parse<KeyboardKey>(part));
            }
        }

        return input;
    }
}
