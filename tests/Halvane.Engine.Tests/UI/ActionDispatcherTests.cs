/*
 * Checks how UI actions reach widgets: which widget an action presses, how long a press lasts,
 * when a stale key counts again, and where keyboard focus moves. Scenes come from a UIFixture,
 * laid out either by Stack (game controls with optional dialog and cover) or by Menu (five
 * focusable buttons). A test sets the held actions and direction on the dispatcher, then calls
 * Step for them to be processed, so Set has to come before Step. Outcomes are read from the
 * fixture's event log, from the pressed state of buttons, from the stick's deflection or from the
 * focused widget. Each test builds its own scene, so no log or held key carries over.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.UI;

public sealed class ActionDispatcherTests
{
    /// <summary>
    /// Forms stacked as the game stacks them: the in-game controls at the bottom (no focus ring),
    /// optionally a pause dialog (blocking) and a loading cover (takes no input, covers the
    /// screen with an image) above it.
    /// </summary>
    private sealed class Stack
    {
        private readonly bool _record;

        /// <summary>
        /// The flags only add forms above the level, whose layout is the same in each variant.
        /// Positions matter: the dialog's panel spans x 600 to 1320, clear of the level's buttons
        /// at 1500 and beyond and of the stick at 100 to 400, so a level control that stops
        /// answering under the dialog does so because of Blocking and not because something
        /// overlaps it.
        /// </summary>
        public Stack(bool pause = false, bool loading = false, bool record = true, bool covers = false)
        {
            // Has to be set before the first Tagged call below, which reads it to decide whether
            // the widget logs events.
            _record = record;
            var level = F.Canvas("GameForm", sortingOrder: 0);
            // Without a focus ring Submit has no focused widget to press here, which is why the
            // Routes row for Submit without a dialog expects no click.
            level.AddComponent<ActionScope>().FocusRing = false;
            Interact = Tagged(level, "InteractBtn", 1500, 300, UIActions.Interact);
            LevelPause = Tagged(level, "PauseBtn", 1700, 900, UIActions.Back | UIActions.Pause);
            Run = Tagged(level, "RunBtn", 1500, 100, UIActions.Run);
            Person = new SceneObject(F.World, "PersonControl", level);
            Person.AddComponent<RectTransform>().FillParent();
            var stick = F.Widget(Person, "Joystick", 100, 100, 300, 300);
            Stick = stick.AddComponent<Joystick>();
            Stick.Actions = UIActions.Move;
            Car = new SceneObject(F.World, "CarControl", level);
            Car.AddComponent<RectTransform>().FillParent();
            Accelerate = Tagged(Car, "AccelerateBtn", 1700, 100, UIActions.MoveUp);
            // The car controls start hidden, so MoveUp finds no pedal until a test hides Person
            // and shows Car, which is how the tests swap controls under a held key.
            Car.SetActive(false);

            if (pause)
            {
                var dialog = F.Canvas("DialogGroup", sortingOrder: 10000);
                dialog.AddComponent<ActionScope>().Blocking = true;
                // The form nests in the dialog but sorts on its own at 10100, above the dialog's
                // 10000. The blocking flag sits on the outer scope only, and the inner form's
                // buttons still answer.
                var form = F.Canvas("ResultForm", sortingOrder: 10100, parent: dialog, overrideSorting: true);
                form.AddComponent<ActionScope>();
                F.Widget(form, "Panel", 600, 200, 720, 680);
                Continue = Tagged(form, "ContinueBtn", 760, 600, UIActions.Back | UIActions.Pause);
                // Tagged with no action, so no key reaches this button directly. Submit still goes
                // to ContinueBtn, which the focus picks first because it lies higher.
                Menu = Tagged(form, "MenuBtn", 760, 400, UIActions.None);
            }

            if (loading)
            {
                var cover = F.Canvas("LoadingForm", sortingOrder: 20000);
                var scope = cover.AddComponent<ActionScope>();
                // The cover fills the 1920 by 1080 screen, yet with Covers left false the level's
                // buttons still answer, as the loading rows of Routes expect. Only Covers set to
                // true holds back new presses.
                scope.TakesInput = false;
                scope.Covers = covers;
                F.Widget(cover, "Cover", 0, 0, 1920, 1080);
                Cover = cover;
            }
        }

        public SceneObject? Cover { get; }

        /// <summary>
        /// Property initialisers run before the constructor body, so the fixture exists by the time
        /// the constructor builds forms with it.
        /// </summary>
        public UIFixture F { get; } = new();

        public SceneObject Interact { get; }

        public SceneObject LevelPause { get; }

        public SceneObject Run { get; }

        public SceneObject Person { get; }

        public SceneObject Car { get; }

        public SceneObject Accelerate { get; }

        public Joystick Stick { get; }

        public SceneObject? Continue { get; }

        public SceneObject? Menu { get; }

        public SceneObject? Find(string name) => name.Length == 0 ? null : F.Ui.Controls.Find(name);

        /// <summary>
        /// With recording on, F.Button logs the dotted entries such as "RunBtn.Press" and F.Record
        /// the pointer entries with a colon such as "RunBtn:Down(Left)". Tests filter on that
        /// punctuation. With recording off a bare Button is used, so the log adds no allocations of
        /// its own to the allocation test.
        /// </summary>
        public SceneObject Tagged(SceneObject parent, string name, float x, float y, UIActions actions)
        {
            var widget = F.Widget(parent, name, x, y, 200, 120);
            if (_record)
            {
                F.Button(widget).Actions = actions;
                F.Record(widget);
            }
            else
            {
                widget.AddComponent<Button>().Actions = actions;
            }

            return widget;
        }

        /// <summary>Holds the actions for one input phase, then lets them go for another.</summary>
        public void Tap(UIActions actions)
        {
            Hold(actions);
            Hold(UIActions.None);
        }

        /// <summary>
        /// The mask replaces the previous one, so an action left out of it counts as let go in this
        /// step. Calling Hold again with the same mask keeps a key down and is not a second press.
        /// </summary>
        public void Hold(UIActions actions, Vector2 move = default)
        {
            F.Ui.Actions.Set(actions, move);
            F.Step();
        }
    }

    /// <summary>
    /// Back and Pause share one button per form, so both lead to the same widget. With the dialog
    /// up, Interact clicks nothing because no button on the dialog carries it and the blocking
    /// scope keeps it from falling through to InteractBtn.
    /// </summary>
    public static TheoryData<bool, bool, UIActions, string> Routes => new()
    {
        // pause, loading, action, the widget it clicks ("" for none)
        { false, false, UIActions.Interact, "InteractBtn" },
        { false, false, UIActions.Back, "PauseBtn" },
        { false, false, UIActions.Pause, "PauseBtn" },
        { false, false, UIActions.Submit, "" },
        { true, false, UIActions.Interact, "" },
        { true, false, UIActions.Back, "ContinueBtn" },
        { true, false, UIActions.Pause, "ContinueBtn" },
        { true, false, UIActions.Submit, "ContinueBtn" },
        { false, true, UIActions.Interact, "InteractBtn" },
        { false, true, UIActions.Back, "PauseBtn" },
        { true, true, UIActions.Interact, "" },
        { true, true, UIActions.Back, "ContinueBtn" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void An_action_clicks_the_widget_of_the_top_most_form_that_answers_it(bool pause, bool loading, UIActions action, string expected)
    {
        var s = new Stack(pause, loading);

        s.Tap(action);

        var clicks = s.F.Events.Where(e => e.EndsWith(".Click", StringComparison.Ordinal)).ToList();
        // Compares the whole list of clicks, so a second click, or one on a form further down,
        // fails as well as a missing one.
        Assert.Equal(expected.Length == 0 ? [] : [expected + ".Click"], clicks);
    }

    [Fact]
    public void A_loading_cover_takes_no_new_presses_while_held_controls_carry_on()
    {
        var s = new Stack(loading: true, covers: true);
        var cover = s.Cover!;
        // Filters the log afresh on each call, so every assertion sees all clicks since the start
        // of the test, not just those of the last step.
        List<string> Clicks() => [.. s.F.Events.Where(e => e.EndsWith(".Click", StringComparison.Ordinal))];

        // Taps that start and end under the cover do nothing.
        s.Tap(UIActions.Interact);
        s.Tap(UIActions.Back);
        s.Tap(UIActions.Pause);
        Assert.Empty(Clicks());

        // A press that started under it stays dead once the cover has gone, until it is let go.
        s.Hold(UIActions.Back);
        cover.SetActive(false);
        // The key is still down with the cover gone. If the dispatcher looked only at the current
        // state, this step would press PauseBtn.
        s.Hold(UIActions.Back);
        s.Hold(UIActions.None);
        Assert.Empty(Clicks());
        Assert.DoesNotContain(s.F.Events, e => e.StartsWith("PauseBtn", StringComparison.Ordinal));

        // Held controls carry on under it: the pedal the held key moves onto, and the run button.
        s.Hold(UIActions.MoveUp, new Vector2(0, 1));
        cover.SetActive(true);
        s.Person.SetActive(false);
        s.Car.SetActive(true);
        // Run joins the mask for the first time here, under the cover, and is still expected to
        // press. Controls that act while held are therefore treated differently from one-shot
        // actions such as Interact and Back.
        s.Hold(UIActions.MoveUp | UIActions.Run, new Vector2(0, 1));
        Assert.True(s.Accelerate.GetComponent<Button>()!.IsPressed);
        Assert.True(s.Run.GetComponent<Button>()!.IsPressed);

        // A one-shot press made before the cover came still ends with its click.
        cover.SetActive(false);
        s.Hold(UIActions.Interact);
        cover.SetActive(true);
        s.Hold(UIActions.None);
        // The first two clicks come from the step that held Interact alone: dropping Run and
        // MoveUp from the mask released both buttons. InteractBtn follows when its own key goes
        // up.
        Assert.Equal(["RunBtn.Click", "AccelerateBtn.Click", "InteractBtn.Click"], Clicks());

        // Once it has gone, a new tap answers again.
        cover.SetActive(false);
        s.Tap(UIActions.Back);
        Assert.Equal("PauseBtn.Click", Clicks()[^1]);
    }

    [Fact]
    public void An_action_press_goes_the_mouse_s_way_so_the_hover_fade_ends()
    {
        var s = new Stack();

        s.Hold(UIActions.Interact);
        s.Hold(UIActions.None);

        // The exact log matters: Enter has to precede the press and Exit has to follow the click.
        // Without the closing Exit the button would be left looking hovered after a key press.
        Assert.Equal(
            ["InteractBtn:Enter(Left)", "InteractBtn.Press", "InteractBtn:Down(Left)", "InteractBtn.Release", "InteractBtn:Up(Left)", "InteractBtn.Click", "InteractBtn:Click(Left)", "InteractBtn:Exit(Left)"],
            s.F.Events);
    }

    [Fact]
    public void A_one_shot_action_clicks_on_the_way_up_and_not_again_while_held()
    {
        var s = new Stack();

        s.Hold(UIActions.Back);
        s.Hold(UIActions.Back);
        s.Hold(UIActions.Back);
        // Keeps only the button's own events. Three steps with the key down give one Press and no
        // Click, so neither repeats nor an early click slip through.
        Assert.Equal(["PauseBtn.Press"], s.F.Events.Where(e => e.Contains('.', StringComparison.Ordinal)));

        s.Hold(UIActions.None);
        Assert.Equal(["PauseBtn.Press", "PauseBtn.Release", "PauseBtn.Click"], s.F.Events.Where(e => e.Contains('.', StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(UIActions.Interact)]
    [InlineData(UIActions.Back)]
    public void A_key_held_while_a_dialog_opens_clicks_neither_beneath_it_nor_on_it(UIActions action)
    {
        var s = new Stack(pause: true);
        var dialog = s.F.Ui.Controls.Find("DialogGroup")!;
        // The dialog is built and then hidden, so the press first lands on the level and the
        // dialog can open on top of it while the key is down.
        dialog.SetActive(false);
        s.Hold(action);
        // Proves that the press did land. Otherwise the checks for no click below would pass even
        // if the key had done nothing.
        Assert.Contains(s.F.Events, e => e.EndsWith(".Press", StringComparison.Ordinal));
        dialog.SetActive(true);

        s.Hold(action);
        s.Hold(UIActions.None);

        Assert.DoesNotContain(s.F.Events, e => e.EndsWith(".Click", StringComparison.Ordinal));
        Assert.DoesNotContain(s.F.Events, e => e.StartsWith("ContinueBtn", StringComparison.Ordinal));
        // The press beneath the dialog has to be dropped as well as not clicked, or a level button
        // would stay down after the key is up.
        Assert.False(s.F.World.Ui.Controls.IsPressed(s.Interact) || s.F.World.Ui.Controls.IsPressed(s.LevelPause));
    }

    [Fact]
    public void A_held_action_follows_the_controls_shown_under_it()
    {
        var s = new Stack();
        var accelerate = s.Accelerate.GetComponent<Button>()!;
        s.Hold(UIActions.MoveUp, new Vector2(0, 1));
        Assert.Equal(new Vector2(0, 1), s.Stick.Deflection);

        // The doctor gets into the car: the stick goes, the pedals come, the key is still down.
        s.Person.SetActive(false);
        s.Car.SetActive(true);
        // The key was never let go, yet the pedal goes down: an action that acts while held looks
        // for its widget again as controls change, where a one-shot action such as Back does not.
        s.Hold(UIActions.MoveUp, new Vector2(0, 1));
        Assert.True(accelerate.IsPressed);

        s.Hold(UIActions.None);
        Assert.False(accelerate.IsPressed);
        Assert.Equal(["AccelerateBtn.Press", "AccelerateBtn.Release", "AccelerateBtn.Click"], s.F.Events.Where(e => e.Contains('.', StringComparison.Ordinal)));
    }

    public static TheoryData<UIActions, bool, string> HeldAcrossAFreshStart => new()
    {
        // the key held, whether the car's controls come in for the walking ones, the widget it would press
        { UIActions.MoveUp, true, "AccelerateBtn" },
        { UIActions.Run, false, "RunBtn" },
        { UIActions.Run, true, "RunBtn" },
    };

    [Theory]
    [MemberData(nameof(HeldAcrossAFreshStart))]
    public void A_key_held_across_a_fresh_start_does_nothing_until_it_is_pressed_again(UIActions key, bool intoTheCar, string widget)
    {
        var s = new Stack();
        var button = (widget == "RunBtn" ? s.Run : s.Accelerate).GetComponent<Button>()!;
        s.Hold(key);
        if (intoTheCar)
        {
            // Swapping the controls would normally let the held MoveUp move onto the pedal. The
            // fresh start requested next has to prevent that.
            s.Person.SetActive(false);
            s.Car.SetActive(true);
        }

        s.F.Ui.Actions.RequireFreshPresses();
        // Marks the log position so that a press made before the fresh start, as in the Run rows,
        // is skipped by the check after the loop.
        var before = s.F.Events.Count;
        // Several steps, because a key ignored only in the first one after the fresh start would
        // press the widget in the second.
        for (var i = 0; i < 5; i++)
        {
            s.Hold(key);
            Assert.False(button.IsPressed, $"{key} still pressed {widget} {i + 1} phases after the fresh start");
        }

        // Whatever it held went up; nothing new went down.
        Assert.DoesNotContain(s.F.Events.Skip(before), e => e.EndsWith(".Press", StringComparison.Ordinal));

        // A key pressed after the fresh start acts at once, beside the stale one.
        s.Hold(key | UIActions.Interact);
        Assert.True(s.F.World.Ui.Controls.IsPressed(s.Interact));
        Assert.False(button.IsPressed);

        // A step without the key is what ends its stale state. The next Hold then counts as a new
        // press.
        s.Hold(UIActions.None);
        s.Hold(key);
        Assert.True(button.IsPressed, $"{key} pressed again did not press {widget}");
    }

    /// <summary>
    /// Staleness is kept per axis and per sign. From (0, 1) to (1, 1) only x is new, giving (1, 0).
    /// From (0, 1) to (0, -1) y has reversed and counts at once. From (0.3, 0.9) to (0.2, 0.9) both
    /// signs are unchanged, so a mere change of strength leaves the stick at zero.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> DirectionsAcrossAFreshStart => new()
    {
        // held at the fresh start, held after it, the stick's deflection
        { new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero },
        { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        { new Vector2(0, 1), new Vector2(0, -1), new Vector2(0, -1) },
        { new Vector2(-1, 1), new Vector2(-1, 0), Vector2.Zero },
        { new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, 0) },
        { new Vector2(0.3f, 0.9f), new Vector2(0.2f, 0.9f), Vector2.Zero },
        { Vector2.Zero, new Vector2(0, 1), new Vector2(0, 1) },
    };

    [Theory]
    [MemberData(nameof(DirectionsAcrossAFreshStart))]
    public void A_walking_direction_held_across_a_fresh_start_counts_only_once_let_go(Vector2 held, Vector2 after, Vector2 deflection)
    {
        var s = new Stack();
        s.Hold(UIActions.None, held);
        s.F.Ui.Actions.RequireFreshPresses();

        s.Hold(UIActions.None, after);
        // A second identical step checks that the ignored axis stays ignored and the accepted one
        // stays applied.
        s.Hold(UIActions.None, after);
        Assert.Equal(deflection, s.Stick.Deflection);

        // Let go (each direction back to the middle) and pushed again: the whole push walks.
        s.Hold(UIActions.None, Vector2.Zero);
        s.Hold(UIActions.None, held);
        // The stick limits its deflection to length 1: (-1, 1) has squared length 2 and becomes
        // about (-0.71, 0.71), while (0.3, 0.9) has 0.9 and passes unchanged. The condition also
        // keeps the zero row from being normalised, which would give NaN.
        Assert.Equal(held.LengthSquared() > 1f ? Vector2.Normalize(held) : held, s.Stick.Deflection);
    }

    [Fact]
    public void The_walking_direction_deflects_the_tagged_stick_and_lets_go_when_it_is_covered()
    {
        var s = new Stack(pause: true);
        var dialog = s.F.Ui.Controls.Find("DialogGroup")!;
        dialog.SetActive(false);

        // The direction alone moves the stick, with no action in the mask. Its length is exactly
        // 1, so the expected deflection equals the input.
        s.Hold(UIActions.None, new Vector2(0.6f, 0.8f));
        Assert.Equal(new Vector2(0.6f, 0.8f), s.Stick.Deflection);

        dialog.SetActive(true);
        s.Hold(UIActions.None, new Vector2(0.6f, 0.8f));
        Assert.Equal(Vector2.Zero, s.Stick.Deflection);
    }

    public static TheoryData<string> Unpressable => new() { "covered", "disabled", "not interactable", "hidden", "faded out", "inactive" };

    [Theory]
    [MemberData(nameof(Unpressable))]
    public void A_covered_disabled_or_hidden_widget_is_never_pressed(string how)
    {
        var s = new Stack();
        var button = s.Interact.GetComponent<Button>()!;
        switch (how)
        {
            case "covered":
                // A form above that does not block, with a panel over the button.
                var above = s.F.Canvas("Toast", sortingOrder: 500);
                above.AddComponent<ActionScope>();
                // The panel spans 1400 to 1800 by 250 to 500 and so wholly contains InteractBtn at
                // 1500 to 1700 by 300 to 420. It sorts at 500, above the level at 0.
                s.F.Widget(above, "Panel", 1400, 250, 400, 250);
                break;
            case "disabled":
                button.Enabled = false;
                break;
            case "not interactable":
                button.Interactable = false;
                break;
            case "hidden":
                s.Interact.SetActive(false);
                break;
            case "faded out":
                s.Interact.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case "inactive":
                s.Interact.AddComponent<CanvasGroup>().Interactable = false;
                break;
        }

        s.Hold(UIActions.Interact);
        s.Hold(UIActions.None);

        // No entry at all is allowed, not even a pointer Enter, so the widget has to be ruled out
        // before the press begins.
        Assert.DoesNotContain(s.F.Events, e => e.StartsWith("InteractBtn", StringComparison.Ordinal));
        Assert.Null(s.F.Ui.Actions.TargetOf(UIActions.Interact));
    }

    /// <summary>A menu-like form: a lone button top right, a wide one in the middle, three in a row below.</summary>
    private static (UIFixture F, SceneObject[] ReadingOrder) Menu(bool defaultOnStart = false)
    {
        var f = new UIFixture();
        var form = f.Canvas("MenuForm");
        form.AddComponent<ActionScope>();
        SceneObject Add(string name, float x, float y, float w = 300, float h = 120)
        {
            var o = f.Widget(form, name, x, y, w, h);
            f.Button(o);
            return o;
        }

        // Added out of reading order on purpose; a small vertical offset stays in its row.
        var privacy = Add("Privacy", 1300, 205);
        var start = Add("Start", 760, 420, 400, 140);
        var service = Add("Service", 320, 200);
        var sound = Add("Sound", 1720, 900, 120, 120);
        var more = Add("More", 810, 195);
        start.GetComponent<Button>()!.DefaultFocus = defaultOnStart;
        // Rows run from the top, where y is largest, and left to right within a row. Service, More
        // and Privacy have y 200, 195 and 205 but form one row ordered by x: 320, 810, 1300.
        return (f, [sound, start, service, more, privacy]);
    }

    [Fact]
    public void Focus_starts_first_in_reading_order_and_tab_walks_the_rows_left_to_right_wrapping()
    {
        var (f, order) = Menu();
        f.Step();
        Assert.Same(order[0], f.Ui.Actions.Focused);

        var seen = new List<SceneObject?>();
        for (var i = 0; i < order.Length; i++)
        {
            f.Ui.Actions.Set(UIActions.FocusNext, Vector2.Zero);
            f.Step();
            // The empty step makes the next FocusNext a new press. Without it the key would count
            // as held and move only at the repeat rate.
            f.Ui.Actions.Set(UIActions.None, Vector2.Zero);
            f.Step();
            seen.Add(f.Ui.Actions.Focused);
        }

        Assert.Equal([.. order[1..], order[0]], seen);
    }

    /// <summary>
    /// Left and right follow reading order across rows, so left from Sound, alone at the top, wraps
    /// to Privacy. Up and down wrap between the rows and take the widget nearest across: Start and
    /// More are both centred at 960, and up from Sound, centred at 1780, wraps to Privacy at 1450.
    /// </summary>
    public static TheoryData<string, UIActions, string> Moves => new()
    {
        // from, move, to
        { "Start", UIActions.FocusPrevious, "Sound" },
        { "Sound", UIActions.FocusPrevious, "Privacy" },
        { "Sound", UIActions.FocusLeft, "Privacy" },
        { "Privacy", UIActions.FocusRight, "Sound" },
        { "Start", UIActions.FocusDown, "More" },
        { "Service", UIActions.FocusDown, "Sound" },
        { "Sound", UIActions.FocusDown, "Start" },
        { "Start", UIActions.FocusUp, "Sound" },
        { "Sound", UIActions.FocusUp, "Privacy" },
        { "More", UIActions.FocusUp, "Start" },
    };

    [Fact]
    public void Down_from_a_button_centred_over_a_pair_goes_to_the_first_of_the_pair_whatever_the_rounding()
    {
        // The pause form: Continue centred over Restart and Main Menu. Layout rounding leaves
        // Main Menu a fraction of a unit nearer; reading order still picks Restart.
        var f = new UIFixture();
        var form = f.Canvas("PauseForm");
        form.AddComponent<ActionScope>();
        SceneObject Add(string name, float centreX, float y, float w)
        {
            var o = f.Widget(form, name, centreX - (w / 2), y, w, 120);
            f.Button(o);
            return o;
        }

        // Centred at 960.4, it is 220.4 from Restart at 740 and 219.6 from Menu at 1180. A strict
        // nearest test would pick Menu, so distances this close have to count as equal.
        var resume = Add("Continue", 960.4f, 600, 560);
        var restart = Add("Restart", 740, 400, 400);
        var menu = Add("Menu", 1180, 400, 400);
        f.Step();
        Assert.Same(resume, f.Ui.Actions.Focused);
        Tap(f, UIActions.FocusDown);
        Assert.Same(restart, f.Ui.Actions.Focused);
        Tap(f, UIActions.FocusRight);
        Assert.Same(menu, f.Ui.Actions.Focused);
        Tap(f, UIActions.FocusUp);
        Assert.Same(resume, f.Ui.Actions.Focused);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Arrows_move_the_focus_by_rows_and_wrap(string from, UIActions move, string to)
    {
        var (f, order) = Menu();
        f.Step();
        var start = Array.FindIndex(order, o => o.Name == from);
        // Focus begins at order[0], so tapping FocusNext as many times as the index of the start
        // widget reaches it.
        for (var i = 0; i < start; i++)
        {
            f.Ui.Actions.Set(UIActions.FocusNext, Vector2.Zero);
            f.Step();
            f.Ui.Actions.Set(UIActions.None, Vector2.Zero);
            f.Step();
        }

        Assert.Equal(from, f.Ui.Actions.Focused?.Name);
        f.Ui.Actions.Set(move, Vector2.Zero);
        f.Step();

        Assert.Equal(to, f.Ui.Actions.Focused?.Name);
    }

    [Fact]
    public void A_held_focus_move_repeats_after_a_delay()
    {
        var (f, order) = Menu(defaultOnStart: true);
        f.Ui.Actions.Set(UIActions.FocusNext, Vector2.Zero);
        // One step does both jobs: focus starts on Start, the default at order[1], and the key
        // moves it on to order[2].
        f.Step();
        Assert.Same(order[2], f.Ui.Actions.Focused);

        f.Step(ActionDispatcher.RepeatDelay * 0.9f);
        Assert.Same(order[2], f.Ui.Actions.Focused);
        // The two steps add up to 1.1 times the delay, so exactly one repeat is due. The excess of
        // about 0.045 s counts toward the following one.
        f.Step(ActionDispatcher.RepeatDelay * 0.2f);
        Assert.Same(order[3], f.Ui.Actions.Focused);
        f.Step(ActionDispatcher.RepeatInterval);
        Assert.Same(order[4], f.Ui.Actions.Focused);

        // Held for 2 s of 0.1 s frames, which the interval does not divide: the repeats keep
        // their rate (what a frame overshoots counts toward the next one), 0.45 s, then every
        // 0.12 s: the press and 13 repeats.
        f.Ui.Actions.Set(UIActions.None, Vector2.Zero);
        f.Step();
        f.Ui.Actions.Set(UIActions.FocusNext, Vector2.Zero);
        var moves = 0;
        // The first of the 21 steps makes the press and the other 20 cover 2 s. Repeats fall at
        // 0.45, 0.57 and so on up to 1.89 s, 13 in all, and the next at 2.01 s is just out of
        // reach. The interval is longer than a frame, so a frame holds at most one move and
        // counting changes of focus is enough.
        for (var i = 0; i <= 20; i++)
        {
            var before = f.Ui.Actions.Focused;
            f.Step(0.1f);
            moves += f.Ui.Actions.Focused == before ? 0 : 1;
        }

        Assert.Equal(14, moves);
    }

    [Fact]
    public void Submit_presses_the_focused_button_toggles_flip_and_sliders_step()
    {
        var (f, order) = Menu(defaultOnStart: true);
        var form = order[0].Parent!;
        var toggleObject = f.Widget(form, "Mute", 100, 900, 120, 120);
        var toggle = toggleObject.AddComponent<Toggle>();
        var sliderObject = f.Widget(form, "Volume", 300, 900, 400, 60);
        var slider = sliderObject.AddComponent<Slider>();
        f.Step();
        Assert.Equal("Start", f.Ui.Actions.Focused?.Name);

        Tap(f, UIActions.Submit);
        Assert.Equal(["Start.Press", "Start.Release", "Start.Click"], f.Events);

        // Reading order now starts with the new top row: Mute, Volume, Sound. Up goes to the
        // widget of that row nearest across.
        Tap(f, UIActions.FocusUp);
        Assert.Equal("Volume", f.Ui.Actions.Focused?.Name);
        Tap(f, UIActions.FocusPrevious);
        Assert.Equal("Mute", f.Ui.Actions.Focused?.Name);
        Tap(f, UIActions.Submit);
        Assert.True(toggle.IsOn);

        Tap(f, UIActions.FocusNext);
        Assert.Equal("Volume", f.Ui.Actions.Focused?.Name);
        Tap(f, UIActions.FocusRight);
        Tap(f, UIActions.FocusRight);
        Tap(f, UIActions.FocusLeft);
        Tap(f, UIActions.Submit);
        // On a slider left and right change the value instead of moving the focus. Two steps right
        // and one left leave one step of 0.1, and Submit adds nothing. The comparison uses four
        // decimals because the steps are float sums.
        Assert.Equal(0.1f, slider.Value, 4);
        Assert.Equal("Volume", f.Ui.Actions.Focused?.Name);
    }

    [Fact]
    public void A_dialog_takes_the_focus_and_the_form_below_gets_it_back_when_it_closes()
    {
        var (f, order) = Menu(defaultOnStart: true);
        var dialog = f.Canvas("Dialog", sortingOrder: 10000);
        dialog.AddComponent<ActionScope>().Blocking = true;
        var yes = f.Widget(dialog, "Yes", 700, 500, 200, 100);
        f.Button(yes);
        f.Step();
        Assert.Same(yes, f.Ui.Actions.Focused);

        dialog.SetActive(false);
        f.Step();
        // No step ran before the dialog was added, so the menu never held the focus. It lands on
        // Start through DefaultFocus, where reading order would give Sound.
        Assert.Equal("Start", f.Ui.Actions.Focused?.Name);

        // A form without a focus ring shows none, and a click moves the ring's focus.
        Assert.Equal(UIActions.Submit, f.Ui.Actions.Available & UIActions.Submit);
        f.Click(UILayout.GetCanvasRect(order[4]).Center);
        f.Step();
        Assert.Same(order[4], f.Ui.Actions.Focused);
        order[0].Parent!.GetComponent<ActionScope>()!.FocusRing = false;
        f.Step();
        Assert.Null(f.Ui.Actions.Focused);
        // The menu's buttons carry no action tags, so once the focus ring is off nothing is left
        // that a key could do.
        Assert.Equal(UIActions.None, f.Ui.Actions.Available);
    }

    /// <summary>
    /// Counterpart of Stack.Tap for tests that use a bare fixture. The closing step without actions
    /// ends the press, which lets a button click and lets the same action be tapped twice in a row.
    /// </summary>
    private static void Tap(UIFixture f, UIActions action)
    {
        f.Ui.Actions.Set(action, Vector2.Zero);
        f.Step();
        f.Ui.Actions.Set(UIActions.None, Vector2.Zero);
        f.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Actions_focus_and_held_controls_allocate_nothing_once_warm(bool pause)
    {
        var s = new Stack(pause, loading: true, record: false);
        UIActions[] cycle = [UIActions.FocusNext, UIActions.None, UIActions.Back, UIActions.None, UIActions.Run | UIActions.MoveUp, UIActions.None];
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Odd steps push the stick up and even ones let it go, so the direction changes
                // each frame while the actions cycle through focus moves, a one-shot press and
                // held controls.
                s.F.Ui.Actions.Set(cycle[i % cycle.Length], new Vector2(0, i % 2));
                s.F.Step();
            }
        }

        // Back clicks a pause button or a continue that do nothing here: the stack stays as it is.
        Run(120);
        // Read only after 120 warm-up frames, so one-time costs such as buffers growing to size
        // are not counted. The counter covers the current thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
