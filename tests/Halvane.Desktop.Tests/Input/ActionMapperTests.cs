/*
 * Drives a small in-game form from scripted keys and pointer states and checks which controls
 * react. The constructor builds a walking group, a driving group and two buttons outside both,
 * then an ActionMapper over the same world. Each test calls Frame, which passes one input state
 * through the mapper and the UI, so consecutive calls stand for consecutive frames and a key
 * missing from the next call has been let go. Button listeners append to one shared list, whose
 * order is the order of events.
 */
using System.Numerics;
using Halvane.Desktop.Input;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Halvane.Desktop.Tests.Input;

/// <summary>
/// The in-game form's controls, built and tagged as the form template builds them, driven by
/// keys through the key map, the mapper and the real UI input phase. Handlers record what they
/// ran.
/// </summary>
public sealed class ActionMapperTests
{
    private readonly World _world = new();
    private readonly List<string> _calls = [];
    private readonly SceneObject _person;
    private readonly SceneObject _car;
    private readonly SceneObject _interact;
    private readonly Joystick _joystick;
    private readonly SceneObject _doctor;
    private readonly ActionMapper _mapper;

    public ActionMapperTests()
    {
        _world.Ui.Screen.SetScreenSize(1920, 1080);
        var form = new SceneObject(_world, "GameForm");
        form.AddComponent<Canvas>();
        form.AddComponent<PointerHitTester>();
        form.AddComponent<ActionScope>().FocusRing = false;
        _person = Group(form, "PersonControl");
        _car = Group(form, "CarControl");
        // Walking is the starting state. The groups share actions, so a test that drives must hide
        // one and show the other.
        _car.SetActive(false);

        var stick = Widget(_person, "Joystick", new Vector2(-700, -300));
        _joystick = stick.AddComponent<Joystick>();
        // One joystick takes the whole Move set, while the car splits it over four buttons with
        // one direction each.
        _joystick.Actions = UIActions.Move;
        Button(_person, "RunBtn", new Vector2(700, -300), "run", UIActions.Run);
        // Same place as RunBtn, as LeftBtn is the same as the joystick; this works because only
        // one group is active at a time.
        Button(_car, "AccelerateBtn", new Vector2(700, -300), "accelerate", UIActions.MoveUp);
        Button(_car, "BrakeBtn", new Vector2(500, -300), "brake", UIActions.MoveDown);
        Button(_car, "LeftBtn", new Vector2(-700, -300), "left", UIActions.MoveLeft);
        Button(_car, "RightBtn", new Vector2(-500, -300), "right", UIActions.MoveRight);
        // Parented to the form itself, so switching between the groups leaves it active.
        _interact = Button(form, "InteractBtn", new Vector2(700, 0), "interact", UIActions.Interact);
        Button(form, "PauseBtn", new Vector2(800, 450), "pause", UIActions.Back | UIActions.Pause);

        _doctor = new SceneObject(_world, "Doctor");
        // Nothing here hands this object to the joystick, yet the walking test expects it to move
        // when the stick is deflected.
        _doctor.AddComponent<JoystickTarget>();
        _mapper = new ActionMapper(_world);
    }

    /// <summary>
    /// The order matters: the mapper turns the state into input for the world, Input.Apply takes it
    /// in, and only then does ProcessInput let the controls react.
    /// </summary>
    private void Frame(InputState input, float dt = 0.1f)
    {
        _mapper.Apply(input);
        _world.AdvanceTime(dt);
        _world.Input.Apply();
        _world.Ui.ProcessInput();
    }

    private void Frame(params KeyboardKey[] keys) => Frame(Keys(keys));

    /// <summary>
    /// Keys pass through the real KeyMap, so these tests also depend on its bindings.
    /// </summary>
    private static InputState Keys(params KeyboardKey[] keys) => KeyMap.Read(new ScriptedInput { Keys = [.. keys] });

    [Fact]
    public void A_held_key_presses_its_button_once_and_its_release_releases_and_clicks_it()
    {
        Frame(KeyboardKey.Space);
        // The key is still down here, so a second press in the list would mean the mapper repeats
        // held keys.
        Frame(KeyboardKey.Space);
        Frame(new InputState());
        Assert.Equal(["interact:press", "interact:release", "interact:click"], _calls);
    }

    [Fact]
    public void Walking_keys_deflect_the_joystick_and_move_its_target()
    {
        // The longer step gives the doctor time to pass 1 unit; at 0.5 s that takes more than 2
        // units a second.
        Frame(Keys(KeyboardKey.W), dt: 0.5f);
        Assert.Equal(new Vector2(0, 1), _joystick.Deflection);
        Assert.True(_doctor.Transform.Position.Z > 1f, $"the doctor did not walk forward: {_doctor.Transform.Position}");

        Frame(new InputState());
        Assert.Equal(Vector2.Zero, _joystick.Deflection);
        // W would also press the accelerator, but its group is hidden.
        Assert.DoesNotContain(_calls, c => c.StartsWith("accelerate", StringComparison.Ordinal));
    }

    [Fact]
    public void Diagonal_keys_do_not_deflect_past_the_rim()
    {
        Frame(KeyboardKey.Up, KeyboardKey.D);
        // Up and right together make (1, 1), whose length is about 1.414, so the stick must
        // shorten it to 1.
        Assert.Equal(1f, _joystick.Deflection.Length(), 3);
    }

    [Fact]
    public void While_driving_the_same_keys_press_the_pedals_and_steering_instead()
    {
        _person.SetActive(false);
        _car.SetActive(true);
        Frame(KeyboardKey.A, KeyboardKey.W);
        Assert.Equal(Vector2.Zero, _joystick.Deflection);
        Assert.Contains("accelerate:press", _calls);
        Assert.Contains("left:press", _calls);

        // Swapping A and W for S in one frame must end both old presses as well as begin the new
        // one.
        Frame(KeyboardKey.S);
        Assert.Contains("accelerate:release", _calls);
        Assert.Contains("left:release", _calls);
        Assert.Contains("brake:press", _calls);
        Frame(new InputState());
        Assert.Contains("brake:release", _calls);
    }

    [Fact]
    public void A_hidden_control_is_not_pressed()
    {
        _interact.SetActive(false);
        Frame(KeyboardKey.E);
        _interact.SetActive(true);
        // E was already down when the button appeared, so it does not count as a new press, and
        // letting go afterwards has nothing to release or click.
        Frame(KeyboardKey.E);
        Frame(new InputState());
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_press_made_before_its_group_is_hidden_still_ends()
    {
        Frame(KeyboardKey.LeftShift);
        _person.SetActive(false);
        Frame(KeyboardKey.LeftShift);
        Frame(new InputState());
        // The press gets its release but no click, so hiding a group cannot leave a button held or
        // trigger its action. The list does not tell in which of the two later frames the release
        // came.
        Assert.Equal(["run:press", "run:release"], _calls);

        // The key that is still held from before does not press the control again when it reappears.
        _person.SetActive(true);
        Frame(new InputState());
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void The_mouse_is_the_touch_and_other_buttons_do_not_press()
    {
        // Pointer positions are in screen pixels, so the button's canvas centre has to be
        // converted first.
        var centre = _world.Ui.Screen.CanvasToScreen(UILayout.GetCanvasRect(_interact).Center);
        Frame(new InputState { Pointer = centre, RightButton = true });
        Frame(new InputState { Pointer = centre });
        Assert.Empty(_calls);

        Frame(new InputState { Pointer = centre, LeftButton = true });
        Frame(new InputState { Pointer = centre });
        Assert.Equal(["interact:press", "interact:release", "interact:click"], _calls);
    }

    [Fact]
    public void Letting_go_of_everything_releases_held_controls()
    {
        Frame(KeyboardKey.RightShift, KeyboardKey.Escape);
        // Called directly because another Frame with no keys would release the controls by itself
        // and hide whether ReleaseAll works. The two steps after it are still needed for the
        // buttons to see the release.
        _mapper.ReleaseAll(Vector2.Zero);
        _world.Input.Apply();
        _world.Ui.ProcessInput();
        Assert.Contains("run:release", _calls);
        Assert.Contains("pause:release", _calls);
    }

    private SceneObject Group(SceneObject parent, string name)
    {
        // The group fills its parent, so its children are laid out against the same area as the
        // form's own buttons.
        var o = new SceneObject(_world, name, parent);
        o.AddComponent<RectTransform>().FillParent();
        return o;
    }

    private static SceneObject Widget(SceneObject parent, string name, Vector2 position)
    {
        var o = new SceneObject(parent.World, name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(160, 160);
        o.AddComponent<Image>();
        return o;
    }

    private SceneObject Button(SceneObject parent, string name, Vector2 position, string label, UIActions actions)
    {
        var o = Widget(parent, name, position);
        var b = o.AddComponent<Button>();
        b.Actions = actions;
        // The label, not the object name, goes into the list, giving entries such as "run:press"
        // that the tests compare as text.
        b.Press.AddListener(() => _calls.Add(label + ":press"));
        b.Release.AddListener(() => _calls.Add(label + ":release"));
        b.Click.AddListener(() => _calls.Add(label + ":click"));
        return o;
    }
}
