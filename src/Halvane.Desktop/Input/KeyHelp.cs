using System.Globalization;
using System.Text;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Input;

/// <summary>
/// The key help line: the bindings of what is on screen now, in the player's language. It is
/// made from the actions the forms that take input answer (the focus ring, the tagged widgets),
/// or, while the host's overlay shows, from the overlay's close keys alone. The way out names
/// the widget it presses by its own label ("Esc: Continue"). Texts come from the dictionary
/// ("Help.*", keyboard and "Help.Pad.*" gamepad forms); a key it lacks falls back to the English
/// text kept here. The line is rebuilt only when what it shows changes.
/// </summary>
internal sealed class KeyHelp
{
    public const string Separator = "   ";

    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["Help.Choose"] = "↑↓←→ / Tab: choose",
        ["Help.Press"] = "Enter / Space: press",
        ["Help.Walk"] = "WASD / ↑↓←→: walk",
        ["Help.Drive"] = "WASD / ↑↓←→: drive",
        ["Help.Run"] = "Shift: run",
        ["Help.Interact"] = "Space / E: interact",
        ["Help.Slider"] = "←→: adjust",
        ["Help.Skip"] = "K: skip",
        ["Help.Restart"] = "R: restart",
        ["Help.Back"] = "Esc: {0}",
        ["Help.BackDefault"] = "back",
        ["Help.Close"] = "Esc / Enter: close",
        ["Help.Pad.Choose"] = "D-pad / stick: choose",
        ["Help.Pad.Press"] = "A: press",
        ["Help.Pad.Walk"] = "Left stick: walk",
        ["Help.Pad.Drive"] = "Left stick / triggers: drive",
        ["Help.Pad.Run"] = "X / LB: run",
        ["Help.Pad.Interact"] = "A: interact",
        ["Help.Pad.Slider"] = "D-pad ←→: adjust",
        ["Help.Pad.Skip"] = "Y: skip",
        ["Help.Pad.Restart"] = "Back: restart",
        ["Help.Pad.Back"] = "B: {0}",
        ["Help.Pad.Pause"] = "Start: {0}",
        ["Help.Pad.Close"] = "A / B: close",
    };

    private const UIActions Driving = UIActions.MoveUp | UIActions.MoveDown | UIActions.MoveLeft | UIActions.MoveRight;

    private readonly Func<string, string?> _lookup;
    private readonly StringBuilder _builder = new();
    private UIActions _available = UIActions.Submit;
    private string? _backLabel;
    private string? _pauseLabel;
    private bool _overlay;
    private bool _gamepad;
    private bool _slider;
    private int _language = -1;
    private bool _built;

    /// <param name="lookup">The dictionary's string of a key in the player's language, or null when it has none.</param>
    public KeyHelp(Func<string, string?>? lookup = null) => _lookup = lookup ?? (_ => null);

    /// <summary>Every key the help uses, with its English text (the dictionary's English entries match).</summary>
    public static IReadOnlyDictionary<string, string> EnglishTexts => English;

    /// <summary>The line as last built; empty when nothing on screen takes a key.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>
    /// The line for what the world's UI answers now (as of its last input phase), with the
    /// overlay's close keys only while it shows. <paramref name="language"/> is the player's
    /// language, so a switch rebuilds the line.
    /// </summary>
    public string Update(World world, bool overlay, bool gamepad, int language)
    {
        ArgumentNullException.ThrowIfNull(world);
        var actions = world.Ui.Actions;
        var available = actions.Available;
        var back = (available & UIActions.Back) != 0 ? LabelOf(actions.TargetOf(UIActions.Back)) : null;
        var pause = (available & UIActions.Pause) != 0 ? LabelOf(actions.TargetOf(UIActions.Pause)) : null;
        var slider = actions.Focused?.GetComponent<Slider>() is { Enabled: true };
        if (_built && available == _available && ReferenceEquals(back, _backLabel) && ReferenceEquals(pause, _pauseLabel)
            && overlay == _overlay && gamepad == _gamepad && slider == _slider && language == _language)
        {
            return Text;
        }

        _language = language;
        return Build(available, back, pause, overlay, gamepad, slider);
    }

    /// <summary>
    /// The line for a set of actions, without a world (what <see cref="Update"/> builds);
    /// <paramref name="slider"/>: the focus is on a slider, which left and right adjust.
    /// </summary>
    internal string Build(UIActions available, string? backLabel, string? pauseLabel, bool overlay, bool gamepad, bool slider = false)
    {
        _built = true;
        _available = available;
        _backLabel = backLabel;
        _pauseLabel = pauseLabel;
        _overlay = overlay;
        _gamepad = gamepad;
        _slider = slider;
        Text = Build();
        return Text;
    }

    private string Build()
    {
        _builder.Clear();
        if (_overlay)
        {
            Add("Close");
            return _builder.ToString();
        }

        if ((_available & UIActionNames.FocusMoves) != 0)
        {
            Add("Choose");
        }

        if ((_available & UIActions.Submit) != 0)
        {
            Add("Press");
        }

        if (_slider && (_available & UIActionNames.FocusMoves) != 0)
        {
            Add("Slider");
        }

        if ((_available & UIActions.Move) != 0)
        {
            Add("Walk");
        }
        else if ((_available & Driving) != 0)
        {
            Add("Drive");
        }

        if ((_available & UIActions.Run) != 0)
        {
            Add("Run");
        }

        if ((_available & UIActions.Interact) != 0)
        {
            Add("Interact");
        }

        if ((_available & UIActions.Skip) != 0)
        {
            Add("Skip");
        }

        if ((_available & UIActions.Restart) != 0)
        {
            Add("Restart");
        }

        if ((_available & UIActions.Back) != 0)
        {
            Add("Back", _backLabel ?? Lookup("Help.BackDefault"));
        }

        // The keyboard's Escape is both; start has a button of its own on the pad only.
        if (_gamepad && (_available & UIActions.Pause) != 0)
        {
            Add("Pause", _pauseLabel ?? Lookup("Help.BackDefault"));
        }

        return _builder.ToString();
    }

    private void Add(string name, string? argument = null)
    {
        var key = (_gamepad ? "Help.Pad." : "Help.") + name;
        if (!English.ContainsKey(key))
        {
            // Escape, Enter and the like are the same keys on a pad-less line.
            return;
        }

        var text = Lookup(key);
        if (argument is not null)
        {
            text = Format(key, text, argument);
        }

        if (_builder.Length > 0)
        {
            _builder.Append(Separator);
        }

        _builder.Append(text);
    }

    private string Lookup(string key)
    {
        var text = _lookup(key);
        return string.IsNullOrEmpty(text) ? English[key] : text;
    }

    // A translated text whose placeholder does not fit falls back to the English one, which does.
    private static string Format(string key, string text, string argument)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, argument);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, English[key], argument);
        }
    }

    // The widget's own label: the first non-empty text inside it, in hierarchy order.
    private static string? LabelOf(SceneObject? widget)
    {
        if (widget is null)
        {
            return null;
        }

        var text = widget.GetComponent<Text>();
        if (text is { Enabled: true } && !string.IsNullOrWhiteSpace(text.Value))
        {
            return text.Value;
        }

        for (var i = 0; i < widget.ChildCount; i++)
        {
            var label = LabelOf(widget.GetChild(i));
            if (label is not null)
            {
                return label;
            }
        }

        return null;
    }
}
