/*
 * Tests that UI widgets can be built from JSON templates. Build registers the UI component types,
 * parses the text, instantiates the tree in a new world and hands back the root with a captured
 * log. There are two kinds of failure: an invalid field value stops the load with a
 * TemplateException, while a child path that cannot be resolved is logged and leaves the widget
 * without that reference. The tests cover a full form, the defaults, the bad values, the action
 * tags and the set of registered type names.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.Templates;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.UI;

public sealed class UIComponentsTests
{
    /// <summary>
    /// A form that sets most fields to values other than the defaults, so a field that is not read
    /// shows up in the assertions. Paths such as "Viewport/Content" or "Fill" start at the object
    /// that carries the component. Some values depend on each other: Check starts inactive but
    /// belongs to a toggle that is on, the slider's 4 in the range 0 to 10 sets its fill, and
    /// Walker refers to the joystick by the name "Wheel". Changing any of these means changing the
    /// expectations in the test that loads it.
    /// </summary>
    private const string Form = """
        { "name": "SelectLvForm", "components": [
            { "type": "Canvas", "sortingOrder": 7, "overrideSorting": true },
            { "type": "CanvasGroup", "alpha": 0.5, "interactable": false, "blocksRaycasts": false },
            { "type": "PointerHitTester" } ],
          "children": [
            { "name": "Title", "components": [
                { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                  "anchoredPosition": [0, -40], "sizeDelta": [0, 120] },
                { "type": "Text", "text": "Levels", "key": "Select.Title", "fontSize": 64, "color": "#ffcc00", "align": "top" } ] },
            { "name": "Next", "components": [
                { "type": "RectTransform" },
                { "type": "Image", "color": "#3366ffcc", "sprite": "button_next", "radius": 12, "raycastTarget": true },
                { "type": "Button", "interactable": false,
                  "press": ["OnNextDown"], "release": [{ "method": "PlayUISound", "arg": 2 }], "click": ["OnNextBtnClick"] } ] },
            { "name": "Levels", "components": [
                { "type": "RectTransform", "sizeDelta": [400, 400] },
                { "type": "Image" },
                { "type": "ScrollRect", "content": "Viewport/Content", "viewport": "Viewport", "horizontal": false, "scrollSensitivity": 30 } ],
              "children": [
                { "name": "Viewport", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "RectMask" } ],
                  "children": [ { "name": "Content", "components": [ { "type": "RectTransform", "sizeDelta": [400, 900] } ] } ] } ] },
            { "name": "Volume", "components": [
                { "type": "RectTransform" },
                { "type": "Slider", "min": 0, "max": 10, "value": 4, "fill": "Fill", "valueChanged": [{ "method": "OnMusicVolumeChanged", "arg": "value" }] } ],
              "children": [ { "name": "Fill", "components": [ { "type": "RectTransform" } ] } ] },
            { "name": "Mute", "components": [
                { "type": "RectTransform" },
                { "type": "Toggle", "isOn": true, "graphic": "Check", "valueChanged": ["OnMusicMuteChanged"] } ],
              "children": [ { "name": "Check", "active": false } ] },
            { "name": "Languages", "components": [ { "type": "ToggleGroup", "allowSwitchOff": true } ], "children": [
                { "name": "English", "components": [ { "type": "Toggle", "isOn": true, "group": true } ] },
                { "name": "Korean", "components": [ { "type": "Toggle", "group": true } ] } ] },
            { "name": "Stick", "components": [
                { "type": "RectTransform" },
                { "type": "Image" },
                { "type": "Joystick", "name": "Wheel", "radius": 80, "horizontalSpeed": 90, "verticalSpeed": 4, "knob": "Knob" } ],
              "children": [ { "name": "Knob", "components": [ { "type": "RectTransform" } ] } ] },
            { "name": "Walker", "components": [ { "type": "JoystickTarget", "joystick": "Wheel" } ] } ] }
        """;

    /// <summary>
    /// The log sink is attached before anything is loaded, so messages written during loading are
    /// caught. The registry must be filled before parsing, because Parse takes it as an argument.
    /// The file name is just a label that error messages repeat, and no file is read. Exceptions
    /// from parsing or instantiating pass through to the caller, which the bad-field test relies
    /// on.
    /// </summary>
    private static (World World, SceneObject Root, MemoryLogSink Log) Build(string json)
    {
        var world = new World();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        var registry = new ComponentRegistry();
        UIComponents.Register(registry);
        var document = TemplateDocument.Parse(json, "test.tmpl.json", registry);
        return (world, TemplateLoader.Instantiate(world, document), log);
    }

    [Fact]
    public void Every_widget_reads_its_fields_from_a_template()
    {
        var (world, root, log) = Build(Form);

        // An empty log shows that every child path in the form was resolved, since a failed one
        // would be logged and not thrown.
        Assert.Empty(log.Lines);
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal((7, true), (canvas.SortingOrder, canvas.OverrideSorting));
        var group = root.GetComponent<CanvasGroup>()!;
        Assert.Equal((0.5f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.NotNull(root.GetComponent<PointerHitTester>());

        var title = root.Find("Title")!;
        var rt = title.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(0, 120)), (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta));
        var text = title.GetComponent<Text>()!;
        // The template does not set raycastTarget for this text, so the expected false is the
        // default for Text.
        Assert.Equal(("Levels", "Select.Title", 64f, TextAlignment.Top, false), (text.Value, text.Key, text.FontSize, text.Alignment, text.RaycastTarget));
        // The template gives six digits. A colour without alpha is read as opaque, so it comes
        // back with "ff" at the end.
        Assert.Equal("#ffcc00ff", text.Color.ToHex());

        var next = root.Find("Next")!;
        var image = next.GetComponent<Image>()!;
        Assert.Equal(("button_next", 12f, true, "#3366ffcc"), (image.Sprite, image.CornerRadius, image.RaycastTarget, image.Color.ToHex()));
        var button = next.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        // A plain string in the list is a method name with no argument, which equals a binding
        // built from the name alone.
        Assert.Equal([new HandlerBinding("OnNextDown")], button.Press.Bindings);
        // A number as "arg" becomes a literal that is passed as it stands, here 2. The slider
        // below uses the word "value" instead, which asks for the event's current value and
        // carries no literal.
        Assert.Equal([new HandlerBinding("PlayUISound", BindingArgumentKind.Literal, 2)], button.Release.Bindings);
        Assert.Equal([new HandlerBinding("OnNextBtnClick")], button.Click.Bindings);

        var scroll = root.Find("Levels")!.GetComponent<ScrollRect>()!;
        Assert.Same(root.Find("Levels/Viewport/Content")!.GetComponent<RectTransform>(), scroll.Content);
        Assert.Same(root.Find("Levels/Viewport")!.GetComponent<RectTransform>(), scroll.Viewport);
        // The template turns off horizontal scrolling and says nothing about vertical, so Vertical
        // must still be true by default.
        Assert.Equal((true, false, 30f), (scroll.Vertical, scroll.Horizontal, scroll.ScrollSensitivity));
        Assert.NotNull(root.Find("Levels/Viewport")!.GetComponent<RectMask>());

        var slider = root.Find("Volume")!.GetComponent<Slider>()!;
        Assert.Equal((0f, 10f, 4f), (slider.MinValue, slider.MaxValue, slider.Value));
        // The fill's right anchor follows the value's share of the range: (4 - 0) / (10 - 0) =
        // 0.4. It is already correct after loading, with no later change of value needed.
        Assert.Equal(0.4f, slider.Fill!.AnchorMax.X, 5);
        Assert.Equal([new HandlerBinding("OnMusicVolumeChanged", BindingArgumentKind.Value)], slider.ValueChanged.Bindings);

        var toggle = root.Find("Mute")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        // Check is inactive in the template, so it being active here proves that the toggle
        // applied its own state to its graphic during loading.
        Assert.True(root.Find("Mute/Check")!.ActiveSelf);
        Assert.Single(toggle.ValueChanged.Bindings);
        var languages = root.Find("Languages")!.GetComponent<ToggleGroup>()!;
        Assert.True(languages.AllowSwitchOff);
        // Both toggles join through "group": true, which names no path, so the group comes from
        // the parent object. They are listed in hierarchy order.
        Assert.Equal([root.Find("Languages/English")!.GetComponent<Toggle>()!, root.Find("Languages/Korean")!.GetComponent<Toggle>()!], languages.Toggles);
        // Mute has no "group" field and must not be drawn into the form's one ToggleGroup.
        Assert.Null(toggle.Group);

        // Looks the joystick up through the world by the name in its template, which is the same
        // name JoystickTarget stores. The target holds the name and not a reference.
        var stick = world.Ui.Joysticks.Find("Wheel")!;
        Assert.Same(root.Find("Stick"), stick.SceneObject);
        Assert.Equal((80f, 90f, 4f), (stick.Radius, stick.Horizontal.SpeedFactor, stick.Vertical.SpeedFactor));
        Assert.Same(root.Find("Stick/Knob")!.GetComponent<RectTransform>(), stick.Knob);
        Assert.Equal("Wheel", root.Find("Walker")!.GetComponent<JoystickTarget>()!.JoystickName);
    }

    /// <summary>
    /// Components given with nothing but a type must be usable. The expected values are part of the
    /// template format: changing a default changes every template that leaves the field out.
    /// </summary>
    [Fact]
    public void Fields_left_out_keep_the_widget_defaults()
    {
        var (_, root, _) = Build("""
            { "name": "Root", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "W", "components": [ { "type": "RectTransform" }, { "type": "Text" }, { "type": "Joystick" } ] },
              { "name": "I", "components": [ { "type": "Image" }, { "type": "Slider" }, { "type": "JoystickTarget" } ] } ] }
            """);

        var w = root.Find("W")!;
        var rt = w.GetComponent<RectTransform>()!;
        // A bare RectTransform is anchored at its parent's centre and is 100 by 100 units.
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(100, 100)), (rt.AnchorMin, rt.SizeDelta));
        Assert.Equal((string.Empty, null, false), (w.GetComponent<Text>()!.Value, w.GetComponent<Text>()!.Key, w.GetComponent<Text>()!.RaycastTarget));
        var stick = w.GetComponent<Joystick>()!;
        Assert.Equal((Joystick.DefaultName, 3f, 120f), (stick.Name, stick.Vertical.SpeedFactor, stick.Horizontal.SpeedFactor));
        var i = root.Find("I")!;
        // Image takes the pointer by default while Text does not, so a picture can serve as a
        // button's surface and a label does not get in its way.
        Assert.Equal((null, true), (i.GetComponent<Image>()!.Sprite, i.GetComponent<Image>()!.RaycastTarget));
        Assert.Equal((0f, 1f, 0f), (i.GetComponent<Slider>()!.MinValue, i.GetComponent<Slider>()!.MaxValue, i.GetComponent<Slider>()!.Value));
        // The target and the joystick share one default name, so a form with a single unnamed
        // stick works without naming it in either place.
        Assert.Equal(Joystick.DefaultName, i.GetComponent<JoystickTarget>()!.JoystickName);
    }

    /// <summary>
    /// Each row pairs one faulty component with text its error message must contain. Ranges are
    /// checked (alpha 1.5, radius 0), and so are fields against each other: a slider with min 5 and
    /// max 1 is reported under "min", a value of 2 in the range 0 to 1 under "value". An unknown
    /// field such as "pressed" is an error too, so a misspelling is not passed over. For actions,
    /// "jump" is not known at all, while "submit" and "move" are known but not allowed on a Button.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "CanvasGroup", "alpha": 1.5 }""", "alpha")]
    [InlineData("""{ "type": "Text", "fontSize": 0 }""", "fontSize")]
    [InlineData("""{ "type": "Text", "key": "" }""", "key")]
    [InlineData("""{ "type": "Text", "align": "sideways" }""", "align")]
    [InlineData("""{ "type": "Image", "radius": -1 }""", "radius")]
    [InlineData("""{ "type": "Image", "sprite": "" }""", "sprite")]
    [InlineData("""{ "type": "Button", "click": [{ "method": "OnClick", "arg": "value" }] }""", "click")]
    [InlineData("""{ "type": "Button", "pressed": [] }""", "pressed")]
    [InlineData("""{ "type": "Slider", "min": 5, "max": 1 }""", "min")]
    [InlineData("""{ "type": "Slider", "min": 0, "max": 1, "value": 2 }""", "value")]
    [InlineData("""{ "type": "ScrollRect", "content": "" }""", "content")]
    [InlineData("""{ "type": "Joystick", "radius": 0 }""", "radius")]
    [InlineData("""{ "type": "Joystick", "name": "" }""", "name")]
    [InlineData("""{ "type": "JoystickTarget", "joystick": "" }""", "joystick")]
    [InlineData("""{ "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [0, 1] }""", "anchorMin")]
    [InlineData("""{ "type": "Button", "action": "jump" }""", "unknown action \"jump\"")]
    [InlineData("""{ "type": "Button", "action": "submit" }""", "cannot answer the action \"submit\"")]
    [InlineData("""{ "type": "Button", "action": "move" }""", "cannot answer the action \"move\"")]
    [InlineData("""{ "type": "Button", "action": ["back", "back"] }""", "named twice")]
    [InlineData("""{ "type": "Button", "action": [] }""", "empty action list")]
    [InlineData("""{ "type": "Button", "action": 3 }""", "action")]
    [InlineData("""{ "type": "Joystick", "action": "back" }""", "cannot answer the action \"back\"")]
    [InlineData("""{ "type": "ActionScope", "blocks": "yes" }""", "blocks")]
    public void Bad_widget_fields_are_load_errors_naming_the_field(string component, string field)
    {
        // Wraps the component in a child called "Bad", so the message can be checked for the name
        // of the object as well as the field.
        var json = "{ \"name\": \"Root\", \"children\": [ { \"name\": \"Bad\", \"components\": [ " + component + " ] } ] }";

        var ex = Assert.Throws<TemplateException>(() => Build(json));

        // The message has to lead a template author to the spot, so the file label, the object
        // name and the field are required, but not the exact wording.
        Assert.Contains("test.tmpl.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Bad", ex.Message, StringComparison.Ordinal);
        Assert.Contains(field, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An action may be one string or an array, and an array is combined into flags: "back" and
    /// "pause" become Back | Pause. A widget without the field has None. The "move" tag that a
    /// Button refuses is valid on a Joystick.
    /// </summary>
    [Fact]
    public void Widgets_read_their_action_tags_and_forms_their_action_scope()
    {
        var (_, root, log) = Build("""
            { "name": "Root", "components": [ { "type": "Canvas" }, { "type": "ActionScope", "blocks": true, "input": false, "focusRing": false } ], "children": [
              { "name": "Pause", "components": [ { "type": "Button", "action": ["back", "pause"], "defaultFocus": true } ] },
              { "name": "Run", "components": [ { "type": "Button", "action": "run" } ] },
              { "name": "Sound", "components": [ { "type": "Toggle", "action": "interact" } ] },
              { "name": "Volume", "components": [ { "type": "Slider" } ] },
              { "name": "Stick", "components": [ { "type": "Joystick", "action": "move" } ] } ] }
            """);

        Assert.Empty(log.Lines);
        var scope = root.GetComponent<ActionScope>()!;
        // The template names differ from the properties: "blocks" fills Blocking and "input" fills
        // TakesInput.
        Assert.Equal((true, false, false), (scope.Blocking, scope.TakesInput, scope.FocusRing));
        var pause = root.Find("Pause")!.GetComponent<Button>()!;
        Assert.Equal((UIActions.Back | UIActions.Pause, true), (pause.Actions, pause.DefaultFocus));
        Assert.Equal(UIActions.Run, root.Find("Run")!.GetComponent<Button>()!.Actions);
        Assert.Equal(UIActions.Interact, root.Find("Sound")!.GetComponent<Toggle>()!.Actions);
        Assert.Equal(UIActions.None, root.Find("Volume")!.GetComponent<Slider>()!.Actions);
        Assert.Equal(UIActions.Move, root.Find("Stick")!.GetComponent<Joystick>()!.Actions);
    }

    /// <summary>
    /// Two ways for a reference to fail: the List path leads to no object, while Bar does have a
    /// child called Fill but it lacks the RectTransform needed. They are logged with different
    /// messages, and in both cases the property stays null.
    /// </summary>
    [Fact]
    public void A_child_path_naming_no_object_is_logged_and_the_widget_still_works()
    {
        var (_, root, log) = Build("""
            { "name": "Root", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "List", "components": [ { "type": "ScrollRect", "content": "Viewport/Content" } ] },
              { "name": "Bar", "components": [ { "type": "Slider", "fill": "Fill" } ], "children": [ { "name": "Fill" } ] } ] }
            """);

        Assert.True(log.Contains(LogLevel.Error, "ScrollRect on 'Root/List': content 'Viewport/Content' names no child object"));
        Assert.True(log.Contains(LogLevel.Error, "Slider on 'Root/Bar': fill 'Fill' has no RectTransform"));
        var scroll = root.Find("List")!.GetComponent<ScrollRect>()!;
        Assert.Null(scroll.Content);
        // There is no content to move, so the point is that this call does not throw. The same
        // goes for setting the slider's value below without a fill to resize.
        scroll.ScrollBy(new Vector2(0, 50));
        var slider = root.Find("Bar")!.GetComponent<Slider>()!;
        slider.Value = 0.5f;
        Assert.Null(slider.Fill);
    }

    [Fact]
    public void Every_widget_type_is_registered_under_its_template_name()
    {
        var registry = new ComponentRegistry();
        UIComponents.Register(registry);

        // Compares the full set of names, so adding, removing or renaming a widget type must be
        // matched here. Sorting ordinally makes the result independent of registration order and
        // culture, and the expected list has to be kept in that same order.
        Assert.Equal(
            ["ActionScope", "Button", "Canvas", "CanvasGroup", "Image", "Joystick", "JoystickTarget", "PointerHitTester", "RectMask", "RectTransform", "ScrollRect", "Slider", "Text", "Toggle", "ToggleGroup"],
            registry.Names.Order(StringComparer.Ordinal));
    }
}
