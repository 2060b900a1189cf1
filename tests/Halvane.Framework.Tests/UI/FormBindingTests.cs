/*
 * Checks how a form template's JSON is bound to a form logic object: fields to nodes, components,
 * sprites and plain values, and widget events to public handler methods. The good cases open one
 * large menu template through FormHarness, drive its widgets and compare the hook lines that
 * BindingForm writes. The bad cases build small templates with Form and Click, each with one
 * mismatch, and expect the open to fail with a message that names the exact spot. Hook lines start
 * with the form's serial id, which tells two instances of a template apart.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Tests.Entities;
using Halvane.Framework.UI;

namespace Halvane.Framework.Tests.UI;

public sealed class FormBindingTests
{
    private const string Menu = "Assets/GameMain/UI/UIForms/Menu.tmpl.json";
    private const string Bad = "Assets/GameMain/UI/UIForms/Bad.tmpl.json";

    /// <summary>
    /// Holds one example of each binding the good tests read back. Start lists OnValue twice, with
    /// 2 and with 0.5, so the JSON number has to pick between the int and float overloads. OnSpeed
    /// takes a float yet gets the whole number 2. Title has literal text while the root and Inner
    /// have keys, and _baseText names a private field of the base class. The tests rely on these
    /// node names, values and list orders, so a change here needs matching changes in the
    /// assertions.
    /// </summary>
    private const string MenuTemplate = """
        { "name": "Menu", "logic": "Binding",
          "fields": {
            "Title": "Title",
            "TitleSprites": ["sprite:Success", "sprite:Failure", "sprite:Pause"],
            "Panels": ["Panel", "Panel/Inner"],
            "Volume": "Volume",
            "Count": 3, "Speed": 1.5, "Flag": true,
            "_baseText": "Panel/Inner" },
          "components": [
            { "type": "RectTransform" }, { "type": "Canvas" }, { "type": "PointerHitTester" },
            { "type": "Text", "key": "Menu.Title" } ],
          "children": [
            { "name": "Title", "components": [ { "type": "Text", "text": "literal" } ] },
            { "name": "Panel", "active": false, "children": [
              { "name": "Inner", "components": [ { "type": "Text", "key": "Menu.Inner" } ] } ] },
            { "name": "Start", "components": [
              { "type": "RectTransform", "anchorMin": [0.4, 0.4], "anchorMax": [0.6, 0.6] },
              { "type": "Image" },
              { "type": "TestItem", "levelId": 7 },
              { "type": "Button",
                "press": [ { "method": "OnItem", "arg": "self", "component": "TestItem" } ],
                "release": [ "OnBase" ],
                "click": [ "OnStart", { "method": "OnLevel", "arg": 3 }, { "method": "OnValue", "arg": 2 },
                           { "method": "OnValue", "arg": 0.5 }, { "method": "OnSpeed", "arg": 2 },
                           { "method": "OnFlag", "arg": true }, { "method": "OnName", "arg": "hello" } ] } ] },
            { "name": "Volume", "components": [
              { "type": "Slider", "valueChanged": [ { "method": "OnVolume", "arg": "value" }, "OnStart" ] } ] },
            { "name": "Mute", "components": [
              { "type": "Toggle", "valueChanged": [ { "method": "OnMute", "arg": "value" }, { "method": "OnLevel", "arg": 1 } ] } ] },
            { "name": "Hover", "components": [ { "type": "TestHover", "hover": [ "OnStart" ] } ] } ] }
        """;

    [Fact]
    public void Fields_are_bound_to_nodes_components_sprites_and_values_and_text_keys_are_localized()
    {
        var h = new FormHarness();
        h.Assets.Add(Menu, MenuTemplate);

        var form = h.OpenNow(Menu);
        var logic = Assert.IsType<BindingForm>(form.Logic);
        var root = form.Handle;

        // Assert.Same compares references, so the field must hold the very component that sits on
        // the node, not an equal one.
        Assert.Same(root.Find("Title")!.GetComponent<Text>(), logic.Title);
        // The "sprite:" prefix only marks the kind of value; the field receives the bare names in
        // template order.
        Assert.Equal(["Success", "Failure", "Pause"], logic.TitleSprites!);
        // Panel is inactive in the template, so this also shows that a node path resolves through
        // inactive nodes.
        Assert.Equal([root.Find("Panel")!, root.Find("Panel/Inner")!], logic.Panels);
        Assert.Same(root.Find("Volume")!.GetComponent<Slider>(), logic.Volume);
        Assert.Equal((3, 1.5f, true), (logic.Count, logic.Speed, logic.Flag));
        // The property reads the private field declared in BindingFormBase, so binding has to look
        // at base classes as well as at BindingForm.
        Assert.Same(root.Find("Panel/Inner")!.GetComponent<Text>(), logic.BaseText);

        // The harness localizer wraps a key in angle brackets, so "Menu.Title" must show as
        // "<Menu.Title>". Text given with "text" instead of "key" stays as written.
        Assert.Equal("<Menu.Title>", root.GetComponent<Text>()!.Value);
        Assert.Equal("<Menu.Inner>", logic.BaseText!.Value);
        Assert.Equal("literal", logic.Title!.Value);
    }

    [Fact]
    public void Every_kind_of_handler_binding_calls_the_logic_with_its_argument()
    {
        var h = new FormHarness();
        h.Assets.Add(Menu, MenuTemplate);
        var root = h.OpenNow(Menu).Handle;
        var start = root.Find("Start")!;

        // Through the same seam as the player: a control press and release.
        h.World.Ui.Controls.Press(start);
        // Controls.Press alone does not reach the handlers; the UI has to process its input first.
        // TestItem on the same node has levelId 7, which makes the "self" argument visible as
        // "OnItem 7".
        h.World.Ui.ProcessInput();
        Assert.Equal(["1 OnItem 7"], h.Hooks());
        h.World.Ui.Controls.Release(start);
        h.World.Ui.ProcessInput();
        // One release over the pressed button runs the release list first and then the click list,
        // each in template order. Hooks drains the log, so the earlier OnItem line does not show
        // up again here.
        Assert.Equal(
            ["1 OnBase", "1 OnStart", "1 OnLevel 3", "1 OnValue int 2", "1 OnValue float 0.5", "1 OnSpeed 2", "1 OnFlag True", "1 OnName hello"],
            h.Hooks());

        // Setting the value from code raises valueChanged too. The "value" argument passes the new
        // 0.25 on, and OnStart in the same list runs without an argument.
        root.Find("Volume")!.GetComponent<Slider>()!.Value = 0.25f;
        Assert.Equal(["1 OnVolume 0.25", "1 OnStart"], h.Hooks());
        // A list may mix the widget's value with a fixed argument: OnMute gets the new True,
        // OnLevel gets the 1 from the template.
        root.Find("Mute")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(["1 OnMute True", "1 OnLevel 1"], h.Hooks());
        root.Find("Hover")!.GetComponent<TestHover>()!.Hover.Invoke();
        Assert.Equal(["1 OnStart"], h.Hooks());
    }

    [Fact]
    public void Each_instance_of_a_template_calls_its_own_logic()
    {
        var h = new FormHarness();
        h.Assets.Add(Menu, MenuTemplate);
        var first = h.OpenNow(Menu);
        var second = h.OpenNow(Menu);

        // The second form is pressed first, so handlers tied to the template or to the first
        // instance would give the wrong ids or order.
        second.Handle.Find("Start")!.GetComponent<Button>()!.Press.Invoke();
        first.Handle.Find("Start")!.GetComponent<Button>()!.Press.Invoke();

        Assert.Equal(["2 OnItem 7", "1 OnItem 7"], h.Hooks());
        // Two opens but one load: the second form reuses the template that the first one loaded.
        Assert.Equal(1, h.Assets.LoadCount(Menu));
    }

    /// <summary>
    /// Builds a template with root F, a Probe on the root and the children Btn and Panel; each bad
    /// case replaces just the part it needs. The widget text lands inside Btn's components array,
    /// so it may hold several components separated by commas. A null logic leaves the member out
    /// entirely, which differs from naming an unknown one. In the raw string, double braces insert
    /// a value and single braces are JSON.
    /// </summary>
    private static string Form(string fields = "{}", string widget = """{ "type": "Button" }""", string? logic = "Binding")
    {
        var logicMember = logic is null ? string.Empty : $"\"logic\": \"{logic}\", ";
        return $$"""
            { "name": "F", {{logicMember}}"fields": {{fields}}, "components": [ { "type": "Probe" } ],
              "children": [ { "name": "Btn", "components": [ {{widget}} ] }, { "name": "Panel" } ] }
            """;
    }

    private static string Click(string bindings) => $$"""{ "type": "Button", "click": [ {{bindings}} ] }""";

    /// <summary>
    /// The start of an error about Btn: template path, then node path. A row adds the widget type,
    /// the list and the zero-based index, for example "Button.click[1]" for the second binding.
    /// </summary>
    private const string At = Bad + ": F/Btn ";

    /// <summary>
    /// Each row has a case name, a template and the fragments its error must contain. The cases
    /// fall into groups: the logic name, which methods count as handlers, whether the argument fits
    /// the parameter, and which fields can be bound to what. In "self of wrong type" a TestItem is
    /// appended after the button, so the component is found and only the parameter type is wrong;
    /// "self without component" leaves it out and fails earlier. A new rule in the binder should
    /// get a row here.
    /// </summary>
    public static TheoryData<string, string, string[]> BadTemplates => new()
    {
        { "unknown logic", Form(logic: "Nope"), [Bad, "unknown form logic \"Nope\""] },
        { "no logic", Form(logic: null), [Bad, "names its logic"] },
        { "missing method", Form(widget: Click("\"OnMissing\"")), [At + "Button.click[0] \"OnMissing\"", "no public handler method 'OnMissing'"] },
        { "internal method", Form(widget: Click("\"Hidden\"")), [At + "Button.click[0]", "no public handler method 'Hidden'"] },
        { "framework hook", Form(widget: Click("\"OnOpen\"")), [At + "Button.click[0]", "no public handler method 'OnOpen'"] },
        { "property setter", Form(widget: Click("""{ "method": "set_Muted", "arg": true }""")), [At + "Button.click[0]", "'set_Muted'"] },
        { "base property setter", Form(widget: Click("""{ "method": "set_Visible", "arg": false }""")), [At + "Button.click[0]", "'set_Visible'"] },
        { "static method", Form(widget: Click("\"StaticHandler\"")), [At + "Button.click[0]", "'StaticHandler'"] },
        { "returns a value", Form(widget: Click("\"OnCount\"")), [At + "Button.click[0]", "'OnCount'"] },
        { "string for int", Form(widget: Click("""{ "method": "OnLevel", "arg": "three" }""")), [At + "Button.click[0] \"OnLevel\"", "one string parameter", "OnLevel(Int32)"] },
        { "float for int", Form(widget: Click("""{ "method": "OnLevel", "arg": 1.5 }""")), [At + "Button.click[0]", "one float parameter"] },
        { "arg for none", Form(widget: Click("""{ "method": "OnStart", "arg": 1 }""")), [At + "Button.click[0]", "one int (or float) parameter"] },
        { "none for one", Form(widget: Click("\"OnLevel\"")), [At + "Button.click[0]", "with no argument"] },
        { "second binding", Form(widget: Click("""  "OnStart", "OnGone" """)), [At + "Button.click[1] \"OnGone\""] },
        { "self without component", Form(widget: Click("""{ "method": "OnItem", "arg": "self", "component": "TestItem" }""")), [At + "Button.click[0]", "'Btn' has none"] },
        { "self of wrong type", Form(widget: Click("""{ "method": "OnLevel", "arg": "self", "component": "TestItem" }""") + """, { "type": "TestItem" }"""), [At + "Button.click[0]", "one TestItem parameter"] },
        { "toggle value as float", Form(widget: """{ "type": "Toggle", "valueChanged": [ { "method": "OnVolume", "arg": "value" } ] }"""), [At + "Toggle.valueChanged[0] \"OnVolume\"", "one bool parameter"] },
        { "slider value as bool", Form(widget: """{ "type": "Slider", "valueChanged": [ { "method": "OnMute", "arg": "value" } ] }"""), [At + "Slider.valueChanged[0]", "one float parameter"] },
        { "button value", Form(widget: Click("""{ "method": "OnLevel", "arg": "value" }""")), [Bad, "F/Btn", "asks for the widget's value"] },
        { "game component list", Form(widget: """{ "type": "TestHover", "hover": [ "OnGone" ] }"""), [At + "TestHover.hover[0] \"OnGone\""] },
        { "unknown field", Form(fields: """{ "Nope": "Btn" }"""), [Bad + ": fields.Nope", "has no field 'Nope'"] },
        { "missing node", Form(fields: """{ "Title": "Nowhere" }"""), [Bad + ": fields.Title", "no node 'Nowhere'"] },
        { "node without the component", Form(fields: """{ "Volume": "Btn" }"""), [Bad + ": fields.Volume", "'Btn' has no Slider"] },
        { "missing sprite", Form(fields: """{ "TitleSprites": ["sprite:Success", "sprite:Gone"] }"""), [Bad + ": fields.TitleSprites[1]", "no sprite 'Gone'"] },
        { "sprite without prefix", Form(fields: """{ "TitleSprites": ["Success"] }"""), [Bad + ": fields.TitleSprites[0]", "\"sprite:Name\""] },
        { "path for an array", Form(fields: """{ "Panels": "Panel" }"""), [Bad + ": fields.Panels", "expected a JSON array"] },
        { "missing node in an array", Form(fields: """{ "Panels": ["Panel", "Gone"] }"""), [Bad + ": fields.Panels[1]", "no node 'Gone'"] },
        { "read-only field", Form(fields: """{ "ReadOnlyCount": 2 }"""), [Bad + ": fields.ReadOnlyCount", "read-only"] },
        { "unsupported field type", Form(fields: """{ "Numbers": [1] }"""), [Bad + ": fields.Numbers", "cannot be bound"] },
        { "text for an int", Form(fields: """{ "Count": "three" }"""), [Bad + ": fields.Count", "expected an int"] },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_binding_that_does_not_fit_refuses_the_template_before_any_instance_is_shown(string why, string template, string[] fragments)
    {
        // A new harness per row keeps log lines, load counts and serial ids from leaking between
        // cases.
        var h = new FormHarness();
        h.Assets.Add(Bad, template);

        var id = h.Forms.OpenUIForm(Bad, "Default", 0, false, "ud");
        h.Step();

        // Exactly one error may be logged, so one bad binding must not be reported twice.
        var error = Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Error).Message;
        // DeliverEvents empties the collected lines before it runs the hub, so the failure must
        // still be queued after Step; one already handled during Step would be lost here.
        var failure = Assert.Single(h.DeliverEvents());
        // The event hands back the id, group and user data of the request, so the caller can tell
        // which open failed.
        Assert.StartsWith($"failed {id} {Bad} Default ud: ", failure, StringComparison.Ordinal);
        foreach (var fragment in fragments)
        {
            Assert.Contains(fragment, error, StringComparison.Ordinal);
            Assert.Contains(fragment, failure, StringComparison.Ordinal);
        }

        // The refused id must be neither open nor still loading. The case name serves as the
        // failure message.
        Assert.False(h.Forms.HasUIForm(id) || h.Forms.IsLoadingUIForm(id), why);
        Assert.Equal(0, h.Forms.InstanceCount);
        // Probe logs when its created hook runs, so this also rules out an instance that was built
        // and then destroyed, which the count alone would miss.
        Assert.DoesNotContain("probe created", HookLog.Read(h.Log));

        // A refused template is not kept: the next open asks for it again and fails again.
        h.Forms.OpenUIForm(Bad, "Default");
        h.Step();
        Assert.Equal(2, h.Assets.LoadCount(Bad));
        Assert.Equal(2, h.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Without_a_sprite_checker_any_sprite_name_is_accepted()
    {
        var h = new FormHarness();
        // The last constructor argument, the sprite check, is left out. "Anything" is not in the
        // harness's sprite set, so its own manager would have a reason to refuse this template.
        var forms = new FormManager(h.World, h.Events, h.Assets, h.Components, h.Logics, static key => key);
        forms.AddUIGroup("G", 0, new TestGroupHelper());
        h.Assets.Add(Bad, Form(fields: """{ "TitleSprites": ["sprite:Anything"] }"""));

        var id = forms.OpenUIForm(Bad, "G");
        // Step would update the harness's manager instead of this one, so delivery and update are
        // done by hand in the same order.
        h.Assets.Deliver();
        forms.Update(0.1f, 0.1f);

        Assert.Equal(["Anything"], Assert.IsType<BindingForm>(forms.GetUIForm(id)!.Logic).TitleSprites!);
    }
}
