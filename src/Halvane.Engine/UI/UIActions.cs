using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// What a key or gamepad button asks of the forms on screen, whichever device it came from. The
/// desktop program maps its keys and buttons onto these; form templates tag widgets with the
/// ones they answer (<c>"action": "back"</c> or a list). The focus moves and
/// <see cref="Submit"/> belong to the focus ring and cannot be tagged. The names are written in
/// docs/architecture.md beside the key table.
/// </summary>
[Flags]
public enum UIActions
{
    None = 0,

    /// <summary>Press the focused widget (not taggable).</summary>
    Submit = 1 << 0,

    /// <summary>Back, close, continue, no: the way out of the form.</summary>
    Back = 1 << 1,

    /// <summary>The pause key of the gamepad (start); the pause form answers it too.</summary>
    Pause = 1 << 2,

    Interact = 1 << 3,

    /// <summary>Held: the widget stays pressed while the key is down.</summary>
    Run = 1 << 4,

    /// <summary>Held directions of walking and driving (pedals and steering in a car).</summary>
    MoveUp = 1 << 5,
    MoveDown = 1 << 6,
    MoveLeft = 1 << 7,
    MoveRight = 1 << 8,

    /// <summary>The analogue walking direction; answered by a joystick.</summary>
    Move = 1 << 9,

    /// <summary>Focus moves (not taggable): up, down, left, right, next and previous in reading order.</summary>
    FocusUp = 1 << 10,
    FocusDown = 1 << 11,
    FocusLeft = 1 << 12,
    FocusRight = 1 << 13,
    FocusNext = 1 << 14,
    FocusPrevious = 1 << 15,

    /// <summary>Skip the level (the in-game form's skip button).</summary>
    Skip = 1 << 16,

    /// <summary>Play the level again from the start (the in-game form asks first).</summary>
    Restart = 1 << 17,
}

/// <summary>The template names of the actions and the groups the dispatcher treats alike.</summary>
public static class UIActionNames
{
    /// <summary>How many single actions there are (bits 0 to <see cref="Count"/> - 1).</summary>
    public const int Count = 18;

    /// <summary>Actions whose widget stays pressed for as long as the key is held, and follows it when the shown controls change.</summary>
    public const UIActions Held = UIActions.Run | UIActions.MoveUp | UIActions.MoveDown | UIActions.MoveLeft | UIActions.MoveRight;

    /// <summary>Every focus move.</summary>
    public const UIActions FocusMoves = UIActions.FocusUp | UIActions.FocusDown | UIActions.FocusLeft | UIActions.FocusRight | UIActions.FocusNext | UIActions.FocusPrevious;

    /// <summary>Actions a template may tag a button, toggle or slider with.</summary>
    public const UIActions Taggable = UIActions.Back | UIActions.Pause | UIActions.Interact | UIActions.Run | UIActions.MoveUp | UIActions.MoveDown | UIActions.MoveLeft | UIActions.MoveRight | UIActions.Skip | UIActions.Restart;

    private static readonly (string Name, UIActions Action)[] Names =
    [
        ("submit", UIActions.Submit),
        ("back", UIActions.Back),
        ("pause", UIActions.Pause),
        ("interact", UIActions.Interact),
        ("run", UIActions.Run),
        ("moveUp", UIActions.MoveUp),
        ("moveDown", UIActions.MoveDown),
        ("moveLeft", UIActions.MoveLeft),
        ("moveRight", UIActions.MoveRight),
        ("move", UIActions.Move),
        ("focusUp", UIActions.FocusUp),
        ("focusDown", UIActions.FocusDown),
        ("focusLeft", UIActions.FocusLeft),
        ("focusRight", UIActions.FocusRight),
        ("focusNext", UIActions.FocusNext),
        ("focusPrevious", UIActions.FocusPrevious),
        ("skip", UIActions.Skip),
        ("restart", UIActions.Restart),
    ];

    /// <summary>The single action of a template name (case-sensitive unless asked), or <see cref="UIActions.None"/>.</summary>
    public static UIActions Parse(string name, bool ignoreCase = false)
    {
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var (n, action) in Names)
        {
            if (string.Equals(n, name, comparison))
            {
                return action;
            }
        }

        return UIActions.None;
    }

    /// <summary>The template name of a single action, or none.</summary>
    public static string? NameOf(UIActions action)
    {
        foreach (var (n, a) in Names)
        {
            if (a == action)
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>The names of the actions in <paramref name="mask"/>, comma separated (for messages).</summary>
    public static string Describe(UIActions mask)
    {
        var parts = new List<string>();
        foreach (var (n, a) in Names)
        {
            if ((mask & a) != 0)
            {
                parts.Add(n);
            }
        }

        return string.Join(", ", parts);
    }
}

/// <summary>
/// A widget the action dispatcher can press: buttons, toggles and sliders (which also take the
/// focus) and the joystick (which takes the walking direction). <see cref="Actions"/> are the
/// tags from the template.
/// </summary>
public interface IActionTarget
{
    UIActions Actions { get; }

    /// <summary>Whether it may take the focus ring.</summary>
    bool Focusable { get; }

    /// <summary>Active, enabled, interactable and not under a non-interactable canvas group.</summary>
    bool IsInteractable { get; }
}

/// <summary>
/// Marks a form (or a form group) for keys and gamepad: actions go to the top-most scope that
/// takes input and answers them; a <see cref="Blocking"/> scope keeps them from the scopes
/// below it (a dialog over a level); a scope that does not <see cref="TakesInput"/> is passed
/// through as if it were not there (a loading screen). <see cref="FocusRing"/> false leaves the
/// scope without a focus (the in-game controls, where the arrows drive). A <see cref="Covers"/>
/// scope (a loading cover) takes no new presses while it shows: a one-shot action that goes down
/// then does nothing, not even when it is let go; held controls carry on. Blocking, passing
/// through and covering hold for scopes nested inside too; the focus ring is the nearest scope's.
/// Template name "ActionScope" with fields "blocks", "input", "covers" and "focusRing".
/// </summary>
public sealed class ActionScope : Component
{
    public bool Blocking { get; set; }

    /// <summary>While anything of this scope is drawn, one-shot actions that go down are not answered.</summary>
    public bool Covers { get; set; }

    public bool TakesInput { get; set; } = true;

    public bool FocusRing { get; set; } = true;
}
