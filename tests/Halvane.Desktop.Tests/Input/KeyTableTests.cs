/*
 * Runs each row of the key table through the same chain the game uses, from a text spec to a
 * visible effect on a screen. A row's keys are parsed by ScriptedInput, turned into an input state
 * by KeyMap.Read, and then fed either to the host overlay or to the stacked forms that GameScreens
 * sets up. The prefix of the expected text picks the kind of check: focus, stick deflection, held
 * button, click list or overlay state. A second test looks at the map itself, so that no key or
 * button has two entries.
 */
using System.Numerics;
using Halvane.Desktop.Input;
using Halvane.Desktop.Platform;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Tests.Input;

/// <summary>
/// The key table, row by row: each binding read through the key map, handed to the UI by the
/// mapper, and run through the real input phase over the forms the game stacks, tagged as their
/// templates tag them. Every row names the widget it must click (or the focus it must reach, the
/// held control, the stick's deflection, the overlay closed) and no other widget may be clicked.
/// </summary>
public sealed class KeyTableTests
{
    /// <summary>
    /// The last column is a verb with an optional argument after a colon, such as "click:StartBtn",
    /// "deflect:0,1", "close" or "none". The third column follows the grammar of
    /// ScriptedInput.Parse, where stick y points up, so "stick:0,-1" must move focus as the Down
    /// key does. A verb with no case of its own in the test is checked as a click, so a misspelt
    /// verb with an argument is not rejected as such.
    /// </summary>
    public static TheoryData<string, string, string, string> Rows => new()
    {
        // row of the table, screen, keys or buttons, what must happen
        { "any form: move focus", "menu", "Down", "focus:MoreBtn" },
        { "any form: move focus", "menu", "Up", "focus:QuitBtn" },
        { "any form: move focus", "menu", "Right", "focus:ServiceBtn" },
        { "any form: move focus", "menu", "Left", "focus:SoundBtn" },
        { "any form: move focus", "menu", "Tab", "focus:ServiceBtn" },
        { "any form: move focus", "menu", "Tab+LeftShift", "focus:SoundBtn" },
        { "any form: move focus", "menu", "pad:LeftFaceDown", "focus:MoreBtn" },
        { "any form: move focus", "menu", "pad:LeftFaceUp", "focus:QuitBtn" },
        { "any form: move focus", "menu", "pad:LeftFaceRight", "focus:ServiceBtn" },
        { "any form: move focus", "menu", "pad:LeftFaceLeft", "focus:SoundBtn" },
        { "any form: move focus", "menu", "stick:0,-1", "focus:MoreBtn" },
        { "any form: move focus", "menu", "stick:1,0.2", "focus:ServiceBtn" },
        { "any form: press the focused button", "menu", "Enter", "click:StartBtn" },
        { "any form: press the focused button", "menu", "Space", "click:StartBtn" },
        { "any form: press the focused button", "menu", "pad:RightFaceDown", "click:StartBtn" },
        { "any form: press the focused button", "pause", "Space", "click:ContinueBtn" },
        { "host page or overlay: close it", "page", "Escape", "close" },
        { "host page or overlay: close it", "page", "Enter", "close" },
        { "host page or overlay: close it", "page", "pad:RightFaceRight", "close" },
        { "host page or overlay: close it", "page", "pad:RightFaceDown", "close" },
        { "host page or overlay: close it", "page", "Space", "open" },
        { "host page or overlay: close it", "video", "Enter", "close" },
        { "host page or overlay: close it", "video", "pad:RightFaceRight", "close" },
        { "menu: the quit dialog", "menu", "Escape", "click:QuitBtn" },
        { "menu: the quit dialog", "menu", "pad:RightFaceRight", "click:QuitBtn" },
        { "level selection, about, settings: back", "select", "Escape", "click:BackBtn" },
        { "level selection, about, settings: back", "select", "pad:RightFaceRight", "click:BackBtn" },
        { "level selection, about, settings: back", "about", "Escape", "click:CloseBtn" },
        { "level selection, about, settings: back", "settings", "pad:RightFaceRight", "click:CloseBtn" },
        { "in a level: walk", "level", "W", "deflect:0,1" },
        { "in a level: walk", "level", "S", "deflect:0,-1" },
        { "in a level: walk", "level", "A", "deflect:-1,0" },
        { "in a level: walk", "level", "D", "deflect:1,0" },
        { "in a level: walk", "level", "Up", "deflect:0,1" },
        { "in a level: walk", "level", "Left", "deflect:-1,0" },
        { "in a level: walk", "level", "stick:0,1", "deflect:0,1" },
        { "in a level: drive", "car", "W", "hold:AccelerateBtn" },
        { "in a level: drive", "car", "Down", "hold:BrakeBtn" },
        { "in a level: drive", "car", "A", "hold:LeftBtn" },
        { "in a level: drive", "car", "Right", "hold:RightBtn" },
        { "in a level: drive", "car", "stick:0,1", "hold:AccelerateBtn" },
        { "in a level: run", "level", "LeftShift", "hold:RunBtn" },
        { "in a level: run", "level", "RightShift", "hold:RunBtn" },
        { "in a level: run", "level", "pad:RightFaceLeft", "hold:RunBtn" },
        { "in a level: run", "level", "pad:LeftTrigger1", "hold:RunBtn" },
        { "in a level: interact", "level", "Space", "click:InteractBtn" },
        { "in a level: interact", "level", "E", "click:InteractBtn" },
        { "in a level: interact", "level", "pad:RightFaceDown", "click:InteractBtn" },
        { "in a level: pause", "level", "Escape", "click:PauseBtn" },
        { "in a level: pause", "level", "pad:MiddleRight", "click:PauseBtn" },
        { "in a level: pause", "level", "pad:RightFaceRight", "click:PauseBtn" },
        { "in a level: skip", "level", "K", "click:SkipBtn" },
        { "in a level: skip", "car", "K", "click:SkipBtn" },
        { "in a level: skip", "level", "pad:RightFaceUp", "click:SkipBtn" },
        { "in a level: restart (asks first)", "level", "R", "click:RestartBtn" },
        { "in a level: restart (asks first)", "car", "R", "click:RestartBtn" },
        { "in a level: restart (asks first)", "car", "pad:MiddleLeft", "click:RestartBtn" },
        { "pause: nothing reaches the level", "pause", "R", "none" },
        { "pause: nothing reaches the level", "pause", "K", "none" },
        { "pause: continue", "pause", "Escape", "click:ContinueBtn" },
        { "pause: continue", "pause", "pad:RightFaceRight", "click:ContinueBtn" },
        { "pause: continue", "pause", "pad:MiddleRight", "click:ContinueBtn" },
        { "pause: nothing reaches the level", "pause", "E", "none" },
        { "result: back to the menu", "result", "Escape", "click:BackToMenuBtn" },
        { "result: back to the menu", "result", "pad:RightFaceRight", "click:BackToMenuBtn" },
        { "skip, dialog: no", "skip", "Escape", "click:NoBtn" },
        { "skip, dialog: no", "dialog", "pad:RightFaceRight", "click:NoBtn" },
    };

    /// <summary>
    /// Overlay rows finish in their own branch. The other rows start from one idle frame and then
    /// apply the input for as many frames as their kind of check needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_binding_of_the_key_table_does_what_its_row_says(string row, string screen, string keys, string expected)
    {
        var s = new GameScreens(screen);
        // Reading through the real key map means that a changed binding shows up here as a failed
        // row.
        var input = KeyMap.Read(ScriptedInput.Parse(keys));
        // Splits at the first colon only, so "deflect:0,1" gives "deflect" and "0,1", while
        // "close" has no colon and leaves the argument empty.
        var (what, arg) = (expected.Split(':')[0], expected.Contains(':', StringComparison.Ordinal) ? expected[(expected.IndexOf(':', StringComparison.Ordinal) + 1)..] : string.Empty);
        var because = $"{row}: {keys} on the {screen} screen";

        if (screen is "page" or "video")
        {
            var overlay = new HostOverlay();
            var overlayInput = new HostOverlayInput();
            // Set by the video's callback alone, so on a page row it stays false and the last
            // check matters for the video rows.
            var rewarded = false;
            if (screen == "page")
            {
                overlay.ShowPage("Privacy policy", "text");
            }
            else
            {
                overlay.ShowRewardedVideo("3", _ => rewarded = true);
            }

            // An idle frame goes first, so the tested input arrives as a change from nothing held
            // and not as the first state the handler ever sees.
            overlayInput.Handle(overlay, new InputState(), 1280, 720);
            overlayInput.Handle(overlay, input, 1280, 720);
            // Compares two booleans, so one line covers both outcomes: "open" requires the overlay
            // to be still showing, as in the Space row, and "close" requires it to be gone.
            Assert.True(overlay.IsShowing == (what == "open"), because);

            // A video closed early gives no reward, however long the game runs on.
            overlay.Update(HostOverlay.RewardedVideoSeconds * 2);
            // The time advanced just before is twice the full video length, so a countdown still
            // running behind the closed overlay would have paid out by now.
            Assert.False(rewarded, because);
            return;
        }

        // Settles the screen with nothing held, so that the next frame is where the keys go down.
        s.Frame(default);
        switch (what)
        {
            case "focus":
                s.Frame(input);
                // With nothing focused the name is null, which differs from the expected one and
                // fails the row with the actual focus in the message.
                Assert.True(arg == s.World.Ui.Actions.Focused?.Name, $"{because}: focus on {s.World.Ui.Actions.Focused?.Name}");
                // Moving the focus must not press anything on the way.
                Assert.Empty(s.Clicks);
                break;
            case "deflect":
                s.Frame(input);
                // The invariant culture keeps the decimal point readable on a machine whose locale
                // writes a comma, which here also separates x from y.
                var xy = arg.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                // Compares by distance with a small tolerance because the deflection is a computed
                // float vector; "0,1" means full deflection upwards.
                Assert.True(Vector2.Distance(new Vector2(xy[0], xy[1]), s.Stick.Deflection) < 1e-3f, $"{because}: deflection {s.Stick.Deflection}");
                break;
            case "hold":
                s.Frame(input);
                // The second frame with the same input shows that the button stays down while the
                // key is held, not just on the frame of the press.
                s.Frame(input);
                Assert.True(s.Find(arg).GetComponent<Button>()!.IsPressed, because);
                // One idle frame must be enough to let go, otherwise the car or the runner would
                // keep moving after the key is up.
                s.Frame(default);
                Assert.False(s.Find(arg).GetComponent<Button>()!.IsPressed, because);
                break;
            default:
                s.Frame(input);
                // The release frame comes before the clicks are read, so a click raised on either
                // the press or the release is counted.
                s.Frame(default);
                // The whole list is compared, so a second click on the right widget fails just as
                // a click on a wrong one does. For "none" the list must be empty.
                Assert.True((what == "none" ? [] : new[] { arg }).SequenceEqual(s.Clicks), $"{because}: clicked [{string.Join(", ", s.Clicks)}]");
                break;
        }
    }

    [Fact]
    public void No_key_of_the_table_is_bound_to_two_rows_of_one_kind_by_accident()
    {
        // Escape and east are the way out, start is pause; Space is both press and interact, as
        // the table asks, because no screen has a focus ring and an interact button at once.
        var keys = KeyMap.Keys.GroupBy(k => k.Key).Where(g => g.Count() > 1).Select(g => g.Key);
        // Grouping by button leaves the ones that occur in more than one entry; the keys above are
        // handled the same way.
        var buttons = KeyMap.Buttons.GroupBy(b => b.Button).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(keys);
        Assert.Empty(buttons);
        Assert.Equal(UIActions.Back, KeyMap.Read(ScriptedInput.Parse("Escape")).Actions);
        // Space passes the duplicate check because one entry carries both flags. The comparison is
        // exact, so a further action added to Space would fail here.
        Assert.Equal(UIActions.Submit | UIActions.Interact, KeyMap.Read(ScriptedInput.Parse("Space")).Actions);
    }
}
