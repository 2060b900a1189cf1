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
public enum UiActions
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
public static class UiActionNames
{
    /// <summary>How many single actions there are (bits 0 to <see cref="Count"/> - 1).</summary>
    public const int Count = 18;

    /// <summary>Actions whose widget stays pressed for as long as the key is held, and follows it when the shown controls change.</summary>
    public const UiActions Held = UiActions.Run | UiActions.MoveUp | UiActions.MoveDown | UiActions.MoveLeft | UiActions.MoveRight;

    /// <summary>Every focus move.</summary>
    public const UiActions FocusMoves = UiActions.FocusUp | UiActions.FocusDown | UiActions.FocusLeft | UiActions.FocusRight | UiActions.FocusNext | UiActions.FocusPrevious;

    /// <summary>Actions a template may tag a button, toggle or slider with.</summary>
    public const UiActions Taggable = UiActions.Back | UiActions.Pause | UiActions.Interact | UiActions.Run | UiActions.MoveUp | UiActions.MoveDown | UiActions.MoveLeft | UiActions.MoveRight | UiActions.Skip | UiActions.Restart;

    private static readonly (string Name, UiActions Action)[] Names =
    [
        ("submit", UiActions.Submit),
        ("back", UiActions.Back),
        ("pause", UiActions.Pause),
        ("interact", UiActions.Interact),
        ("run", UiActions.Run),
        ("moveUp", UiActions.MoveUp),
        ("moveDown", UiActions.MoveDown),
        ("moveLeft", UiActions.MoveLeft),
        ("moveRight", UiActions.MoveRight),
        ("move", UiActions.Move),
        ("focusUp", UiActions.FocusUp),
        ("focusDown", UiActions.FocusDown),
        ("focusLeft", UiActions.FocusLeft),
        ("focusRight", UiActions.FocusRight),
        ("focusNext", UiActions.FocusNext),
        ("focusPrevious", UiActions.FocusPrevious),
        ("skip", UiActions.Skip),
        ("restart", UiActions.Restart),
    ];

    /// <summary>The single action of a template name (case-sensitive unless asked), or <see cref="UiActions.None"/>.</summary>
    public static UiActions Parse(string name, bool ignoreCase = false)
    {
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var (n, action) in Names)
        {
            if (string.Equals(n, name, comparison))
            {
                return action;
            }
        }

        return UiActions.None;
    }

    /// <summary>The template name of a single action, or none.</summary>
    public static string? NameOf(UiActions action)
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
    public static string Describe(UiActions mask)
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
    UiActions Actions { get; }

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
