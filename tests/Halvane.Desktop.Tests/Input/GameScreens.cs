/*
 * Builds one of the game's screens by name in a fresh World, out of scene objects made in code, so
 * that a test can feed it input and see what answers. The constructor picks the forms for the
 * name; Menu and Level lay out the two larger pages, and Form, Child, Widget and Button make the
 * parts they are put together from. Frame then takes one InputState through the mapper, the input
 * queue and the UI. The clicks that causes are gathered in Clicks under the button's object name,
 * the same name that Find searches for.
 */
using System.Numerics;
using Halvane.Desktop.Input;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Tests.Input;

/// <summary>The screens of the game, each a stack of forms as the form manager stacks them.</summary>
internal sealed class GameScreens
{
    private readonly ActionMapper _mapper;

    public GameScreens(string screen)
    {
        World.Ui.Screen.SetScreenSize(1920, 1080);
        _mapper = new ActionMapper(World);
        // Made for every screen, though only pause, result, skip and dialog put a form in it. Its
        // order, and the 10100 of the forms inside, lie above the 0 of the pages, and its blocking
        // scope keeps the page underneath from answering: the key help of the pause screen has no
        // walking in it.
        var dialogs = Group("Dialog", 10000, new ActionScope { Blocking = true });
        switch (screen)
        {
            case "menu":
                Menu();
                break;
            case "select":
                var select = Form("SelectLvForm", 0);
                Button(select, "Level1", 300, 600, UIActions.None);
                Button(select, "NextBtn", 1400, 100, UIActions.None);
                Button(select, "BackBtn", 100, 100, UIActions.Back);
                break;
            case "about":
            case "settings":
                var about = Form(screen == "about" ? "AboutForm" : "SettingForm", 0);
                Button(about, "CloseBtn", 1700, 900, UIActions.Back);
                if (screen == "settings")
                {
                    // A volume slider above the rest, so the focus starts on it.
                    var volume = Widget(about, "Volume", 300, 1000, 260, 44);
                    volume.AddComponent<Slider>();
                }

                break;
            case "level":
            case "car":
                Level(driving: screen == "car");
                break;
            case "pause":
                Level(driving: false);
                // Pause and result are both a ResultForm and differ in their buttons. Here
                // Continue holds Back and Pause together, so either action leads on with the game;
                // after a result, Back belongs to the main menu button.
                var pause = Form("ResultForm", 10100, dialogs);
                Button(pause, "ContinueBtn", 760, 600, UIActions.Back | UIActions.Pause);
                Button(pause, "BackToMenuBtn", 760, 450, UIActions.None);
                Button(pause, "RestartBtn", 760, 300, UIActions.None);
                break;
            case "result":
                Level(driving: false);
                var result = Form("ResultForm", 10100, dialogs);
                Button(result, "NextLvBtn", 760, 600, UIActions.None);
                Button(result, "BackToMenuBtn", 760, 450, UIActions.Back);
                Button(result, "RestartBtn", 760, 300, UIActions.None);
                break;
            case "skip":
            case "dialog":
                if (screen == "skip")
                {
                    Level(driving: false);
                }
                else
                {
                    Menu();
                }

                // The same Yes and No pair lies over the level for "skip" and over the menu for
                // "dialog"; Back is the No.
                var dialog = Form(screen == "skip" ? "SkipForm" : "DialogForm", 10100, dialogs);
                Button(dialog, "YesBtn", 600, 400, UIActions.None);
                Button(dialog, "NoBtn", 1000, 400, UIActions.Back);
                break;
        }

        // The loading cover sits over everything and lets every action through.
        var loading = Group("Loading", 20000, new ActionScope { TakesInput = false });
        var cover = Form("LoadingForm", 20100, loading);
        Widget(cover, "Cover", 0, 0, 1920, 1080);
    }

    // What the buttons say, for the key help that names them.
    private static readonly Dictionary<string, string> Labels = new(StringComparer.Ordinal)
    {
        ["PauseBtn"] = "Pause",
        ["ContinueBtn"] = "Continue",
        ["BackBtn"] = "Back",
        ["BackToMenuBtn"] = "Main Menu",
        ["QuitBtn"] = "Quit",
    };

    public World World { get; } = new();

    public List<string> Clicks { get; } = [];

    /// <summary>
    /// Set by Level alone, so it stays null on the menu, select, about, settings and dialog
    /// screens.
    /// </summary>
    public Joystick Stick { get; private set; } = null!;

    /// <summary>
    /// Takes the first match in the order of the roots and throws with the name when there is none.
    /// Names can repeat: on the pause screen both GameForm and ResultForm have a RestartBtn.
    /// </summary>
    public SceneObject Find(string name) => World.Roots.Select(r => FindIn(r, name)).FirstOrDefault(o => o is not null) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// Depth first, the object itself before its children. The active flag is not looked at, so the
    /// controls Level switches off are searched too.
    /// </summary>
    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            if (FindIn(o.GetChild(i), name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs one frame of 0.1 s. The order matters: the mapper queues the actions, Input.Apply hands
    /// them on, and only then can ProcessInput act on them in the same frame. A default state means
    /// nothing is held, which lets go of what the frame before pressed.
    /// </summary>
    public void Frame(InputState input)
    {
        _mapper.Apply(input);
        World.AdvanceTime(0.1f);
        World.Input.Apply();
        World.Ui.ProcessInput();
    }

    private void Menu()
    {
        var menu = Form("MenuForm", 0);
        Button(menu, "QuitBtn", 100, 900, UIActions.Back);
        Button(menu, "SoundBtn", 1720, 900, UIActions.None);
        // Marked as the default focus because it is neither the first button made nor the topmost
        // one.
        Button(menu, "StartBtn", 760, 420, UIActions.None).GetComponent<Button>()!.DefaultFocus = true;
        Button(menu, "ServiceBtn", 320, 200, UIActions.None);
        Button(menu, "MoreBtn", 810, 200, UIActions.None);
        Button(menu, "PrivacyBtn", 1300, 200, UIActions.None);
    }

    /// <summary>
    /// Builds the controls for walking and for driving both, then leaves one set active. On foot a
    /// single joystick takes UIActions.Move; in the car each direction has a button of its own.
    /// </summary>
    private void Level(bool driving)
    {
        var level = Form("GameForm", 0);
        level.GetComponent<ActionScope>()!.FocusRing = false;
        var person = Child(level, "PersonControl");
        var stick = Widget(person, "Joystick", 100, 100, 300, 300);
        Stick = stick.AddComponent<Joystick>();
        Stick.Actions = UIActions.Move;
        Button(person, "RunBtn", 1500, 100, UIActions.Run);
        var car = Child(level, "CarControl");
        Button(car, "AccelerateBtn", 1700, 100, UIActions.MoveUp);
        Button(car, "BrakeBtn", 1450, 100, UIActions.MoveDown);
        Button(car, "LeftBtn", 100, 100, UIActions.MoveLeft);
        Button(car, "RightBtn", 350, 100, UIActions.MoveRight);
        Button(level, "InteractBtn", 1500, 400, UIActions.Interact);
        Button(level, "RestartBtn", 1000, 900, UIActions.Restart);
        Button(level, "SkipBtn", 1400, 900, UIActions.Skip);
        Button(level, "PauseBtn", 1700, 900, UIActions.Back | UIActions.Pause);
        person.SetActive(!driving);
        car.SetActive(driving);
    }

    private SceneObject Group(string name, int order, ActionScope scope)
    {
        var group = new SceneObject(World, "UI Group - " + name);
        var canvas = group.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        group.AddComponent(scope);
        return group;
    }

    /// <summary>
    /// OverrideSorting lets a form inside a group keep its own order, such as 10100 within the
    /// dialogs' 10000. Without a group the form is a root of the world.
    /// </summary>
    private SceneObject Form(string name, int order, SceneObject? group = null)
    {
        var form = new SceneObject(World, name, group);
        var canvas = form.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.OverrideSorting = true;
        if (group is not null)
        {
            form.AddComponent<RectTransform>().FillParent();
        }

        form.AddComponent<PointerHitTester>();
        form.AddComponent<ActionScope>();
        return form;
    }

    /// <summary>
    /// Fills its parent, so a widget placed at 100, 100 under it sits where it would sit directly
    /// on the form.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(World, name, parent);
        o.AddComponent<RectTransform>().FillParent();
        return o;
    }

    /// <summary>
    /// With anchors and pivot at zero, x and y are the distance from the parent's lower left corner
    /// and SizeDelta is the plain size. A button at 1400, 100 thus covers x 1400 to 1800 and y 100
    /// to 220.
    /// </summary>
    private static SceneObject Widget(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var o = new SceneObject(parent.World, name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        o.AddComponent<Image>();
        return o;
    }

    private SceneObject Button(SceneObject parent, string name, float x, float y, UIActions actions)
    {
        var o = Widget(parent, name, x, y, 400, 120);
        var button = o.AddComponent<Button>();
        button.Actions = actions;
        button.Click.AddListener(() => Clicks.Add(name));
        // Only names listed in Labels get a text. The key help shows the difference: PauseBtn
        // gives "Esc: Pause", while CloseBtn, which has no label, gives "Esc: back".
        if (Labels.TryGetValue(name, out var label))
        {
            var text = new SceneObject(World, "Label", o);
            text.AddComponent<RectTransform>().FillParent();
            text.AddComponent<Text>().Value = label;
        }

        return o;
    }
}
