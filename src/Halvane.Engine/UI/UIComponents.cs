/*
 * Turns template fields into configured widgets in two stages that share no state of their own.
 * Register gives the registry a reader for each widget type that has fields; a reader copies
 * fields from a FieldReader into the component and throws r.Error on a value the widget could not
 * work with. Child paths are checked for emptiness at that stage but kept as strings. Later the
 * widgets' OnCreated methods, as in Slider, Toggle and ScrollRect, call back into FindChild or
 * FindChildRect to turn the paths into references, and there a failure is logged and gives null
 * instead of throwing.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.Templates;

namespace Halvane.Engine.UI;

/// <summary>
/// Registers the UI widget component types with their template field readers. Handler lists
/// (press, release, click, valueChanged) are only stored as bindings; the form manager resolves
/// them against the form's logic when it builds the form. Child paths (a scroll rect's content,
/// a slider's fill, ...) are looked up below the component's object when it is created; a path
/// that names no object is logged as an error and the widget works without that part.
/// </summary>
/// <remarks>
/// Names and fields: "RectTransform" (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta),
/// "Canvas" (sortingOrder, overrideSorting), "CanvasGroup" (alpha, interactable, blocksRaycasts),
/// "PointerHitTester", "RectMask", "Text" (text, key, fontSize, color, align, raycastTarget),
/// "Image" (color, sprite, radius, raycastTarget), "Button" (press, release, click, interactable,
/// action, defaultFocus), "Slider" (min, max, value, valueChanged, interactable, fill, action,
/// defaultFocus), "Toggle" (isOn, valueChanged, interactable, graphic, group: join the
/// ToggleGroup above, action, defaultFocus), "ToggleGroup" (allowSwitchOff), "ScrollRect"
/// (content, viewport, vertical, horizontal, scrollSensitivity), "Joystick" (name, radius,
/// horizontalSpeed, verticalSpeed, knob, action, steering), "JoystickTarget" (joystick), "ActionScope"
/// (blocks, input, focusRing). "action" is one action name or a list of them (see
/// <see cref="UIActions"/>); a name the widget cannot answer is a load error.
/// </remarks>
public static class UIComponents
{
    /// <summary>
    /// The strings are the type names templates use, so renaming one breaks the templates that use
    /// it. Readers usually pass the component's present value as the fallback, so a field left out
    /// keeps the default set in the widget class.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<RectTransform>("RectTransform", ReadRectTransform);
        registry.Register<Canvas>("Canvas", ReadCanvas);
        registry.Register<CanvasGroup>("CanvasGroup", ReadCanvasGroup);
        // Registered without a reader, as is RectMask below: neither takes template fields from
        // here.
        registry.Register<PointerHitTester>("PointerHitTester");
        registry.Register<RectMask>("RectMask");
        registry.Register<Text>("Text", ReadText);
        registry.Register<Image>("Image", ReadImage);
        registry.Register<Button>("Button", ReadButton);
        registry.Register<Slider>("Slider", ReadSlider);
        registry.Register<Toggle>("Toggle", ReadToggle);
        registry.Register<ToggleGroup>("ToggleGroup", (g, r) => g.AllowSwitchOff = r.Bool("allowSwitchOff", g.AllowSwitchOff));
        registry.Register<ScrollRect>("ScrollRect", ReadScrollRect);
        registry.Register<Joystick>("Joystick", ReadJoystick);
        registry.Register<JoystickTarget>("JoystickTarget", ReadJoystickTarget);
        registry.Register<ActionScope>("ActionScope", ReadActionScope);
    }

    /// <summary>The object at a child path below the component's object, or none (logged).</summary>
    internal static SceneObject? FindChild(Component owner, string path, string field)
    {
        var found = owner.SceneObject.Find(path);
        if (found is null)
        {
            // The field argument serves only this message; it tells the author which template
            // field holds the bad path.
            owner.World.Log.Error($"{owner.GetType().Name} on '{Describe(owner.SceneObject)}': {field} '{path}' names no child object.");
        }

        return found;
    }

    /// <summary>The RectTransform at a child path below the component's object, or none (logged).</summary>
    internal static RectTransform? FindChildRect(Component owner, string path, string field)
    {
        var found = FindChild(owner, path, field);
        // FindChild has already logged the missing object, so returning here avoids a second error
        // for the same path.
        if (found is null)
        {
            return null;
        }

        var rect = found.GetComponent<RectTransform>();
        if (rect is null)
        {
            owner.World.Log.Error($"{owner.GetType().Name} on '{Describe(owner.SceneObject)}': {field} '{path}' has no RectTransform.");
        }

        return rect;
    }

    /// <summary>
    /// Builds the full path for log messages by walking up the parents and putting each name in
    /// front: an object "ok" under "panel" under "form" gives "form/panel/ok".
    /// </summary>
    private static string Describe(SceneObject obj)
    {
        var path = obj.Name;
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            path = p.Name + "/" + path;
        }

        return path;
    }

    private static void ReadRectTransform(RectTransform rt, FieldReader r)
    {
        rt.AnchorMin = r.Vector2("anchorMin", rt.AnchorMin);
        rt.AnchorMax = r.Vector2("anchorMax", rt.AnchorMax);
        rt.Pivot = r.Vector2("pivot", rt.Pivot);
        rt.AnchoredPosition = r.Vector2("anchoredPosition", rt.AnchoredPosition);
        rt.SizeDelta = r.Vector2("sizeDelta", rt.SizeDelta);
        // This must come before the anchor comparison, because a comparison with NaN is false and
        // would let it through. A NaN or infinity would otherwise spread through
        // RectTransform.Resolve into the rectangles computed from it. The error names no field
        // since any of the five may be the cause.
        if (!IsFinite(rt.AnchorMin) || !IsFinite(rt.AnchorMax) || !IsFinite(rt.Pivot) || !IsFinite(rt.AnchoredPosition) || !IsFinite(rt.SizeDelta))
        {
            throw r.Error("layout values must be finite numbers");
        }

        // Equal anchors are allowed and are the default (0.5 and 0.5): the size then comes from
        // sizeDelta alone. A negative sizeDelta is valid too: anchors 0 and 1 in a parent 200 wide
        // with sizeDelta -20 give a width of 180.
        if (rt.AnchorMin.X > rt.AnchorMax.X || rt.AnchorMin.Y > rt.AnchorMax.Y)
        {
            throw r.Error("anchorMin must not exceed anchorMax", "anchorMin");
        }
    }

    private static void ReadCanvas(Canvas canvas, FieldReader r)
    {
        canvas.SortingOrder = r.Int("sortingOrder", canvas.SortingOrder);
        canvas.OverrideSorting = r.Bool("overrideSorting", canvas.OverrideSorting);
    }

    private static void ReadCanvasGroup(CanvasGroup group, FieldReader r)
    {
        // The fallback is a fixed 1, not the group's present alpha as with the two fields below.
        var alpha = r.Float("alpha", 1f);
        // Written as a negated range test so that NaN, which fails both comparisons, is rejected
        // as well.
        if (!(alpha >= 0f && alpha <= 1f))
        {
            throw r.Error("alpha must lie in [0, 1]", "alpha");
        }

        group.Alpha = alpha;
        group.Interactable = r.Bool("interactable", group.Interactable);
        group.BlocksRaycasts = r.Bool("blocksRaycasts", group.BlocksRaycasts);
    }

    private static void ReadText(Text text, FieldReader r)
    {
        text.Value = r.String("text", text.Value);
        var key = r.OptionalString("key");
        // A missing key gives null and is accepted; only a key that is present but empty is an
        // error.
        if (key is { Length: 0 })
        {
            throw r.Error("an empty dictionary key", "key");
        }

        text.Key = key;
        text.FontSize = r.Float("fontSize", text.FontSize);
        // The negated comparison catches NaN, zero and negative sizes; positive infinity passes it
        // and needs the second test.
        if (!(text.FontSize > 0f) || !float.IsFinite(text.FontSize))
        {
            throw r.Error("fontSize must be a positive number", "fontSize");
        }

        text.Color = r.Color("color", text.Color);
        text.Alignment = r.Enum("align", text.Alignment);
        text.RaycastTarget = r.Bool("raycastTarget", text.RaycastTarget);
    }

    private static void ReadImage(Image image, FieldReader r)
    {
        image.Color = r.Color("color", image.Color);
        var sprite = r.OptionalString("sprite");
        if (sprite is { Length: 0 })
        {
            throw r.Error("an empty sprite name (leave the field out for none)", "sprite");
        }

        image.Sprite = sprite;
        image.CornerRadius = r.Float("radius", image.CornerRadius);
        // Zero is allowed here, unlike a font size. NaN fails the comparison and infinity fails
        // the second test.
        if (!(image.CornerRadius >= 0f) || !float.IsFinite(image.CornerRadius))
        {
            throw r.Error("radius must be zero or positive", "radius");
        }

        image.RaycastTarget = r.Bool("raycastTarget", image.RaycastTarget);
    }

    private static void ReadButton(Button button, FieldReader r)
    {
        AddBindings(button.Press, r, "press");
        AddBindings(button.Release, r, "release");
        AddBindings(button.Click, r, "click");
        button.Interactable = r.Bool("interactable", button.Interactable);
        // Tags are limited to the taggable actions, so "submit", "move" and the focus moves are
        // load errors on a button.
        button.Actions = ReadActions(r, UIActionNames.Taggable);
        button.DefaultFocus = r.Bool("defaultFocus", button.DefaultFocus);
        button.PointerLatch = r.Bool("latch", button.PointerLatch);
    }

    private static void ReadSlider(Slider slider, FieldReader r)
    {
        // The range first, so the value is clamped into the authored range and not the default one.
        var min = r.Float("min", slider.MinValue);
        var max = r.Float("max", slider.MaxValue);
        // Falls back to min rather than to the slider's present value. With min 5, max 10 and no
        // value field the result is 5; the default value 0 would fail the range check below.
        var value = r.Float("value", min);
        // The slider's own range setters silently ignore non-finite numbers, so without this test
        // a bad range would go unnoticed. It also has to precede the comparisons below, which NaN
        // would pass.
        if (!float.IsFinite(min) || !float.IsFinite(max) || !float.IsFinite(value))
        {
            throw r.Error("min, max and value must be finite numbers");
        }

        // Equal bounds are accepted; Slider.NormalizedValue then returns 0 instead of dividing by
        // zero.
        if (min > max)
        {
            throw r.Error("min must not exceed max", "min");
        }

        if (value < min || value > max)
        {
            throw r.Error("value must lie between min and max", "value");
        }

        // The range may be upside down for a moment: min 5 against the default max 1. Slider.Set
        // copes by ordering the bounds itself, so the value goes from 0 to 1 here, then to 5 once
        // max becomes 10, and the next call sets the authored value.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        // Added after the range and value are set, because the MinValue and MaxValue setters raise
        // ValueChanged when they move the value. Keep this order so that loading does not reach
        // the template's handlers.
        AddBindings(slider.ValueChanged, r, "valueChanged");
        slider.Interactable = r.Bool("interactable", slider.Interactable);
        slider.FillPath = OptionalPath(r, "fill");
        slider.Actions = ReadActions(r, UIActionNames.Taggable);
        slider.DefaultFocus = r.Bool("defaultFocus", slider.DefaultFocus);
    }

    private static void ReadToggle(Toggle toggle, FieldReader r)
    {
        // Sets the starting state without raising ValueChanged. Slider-like ordering matters less
        // here, but the silent setter keeps loading from counting as a user change.
        toggle.SetIsOnWithoutNotify(r.Bool("isOn", toggle.IsOn));
        AddBindings(toggle.ValueChanged, r, "valueChanged");
        toggle.Interactable = r.Bool("interactable", toggle.Interactable);
        toggle.GraphicPath = OptionalPath(r, "graphic");
        // Only stores the wish to join; Toggle.OnCreated looks for the group above. A toggle that
        // is on when it joins turns the others off with notification, so if several are authored
        // on, the last to join stays on.
        toggle.JoinsParentGroup = r.Bool("group", toggle.JoinsParentGroup);
        toggle.Actions = ReadActions(r, UIActionNames.Taggable);
        toggle.DefaultFocus = r.Bool("defaultFocus", toggle.DefaultFocus);
    }

    private static void ReadScrollRect(ScrollRect scroll, FieldReader r)
    {
        // Both paths may be left out: without a viewport the scroll rect's own rectangle is used,
        // and without content ScrollBy and ClampContent do nothing.
        scroll.ContentPath = OptionalPath(r, "content");
        scroll.ViewportPath = OptionalPath(r, "viewport");
        scroll.Vertical = r.Bool("vertical", scroll.Vertical);
        scroll.Horizontal = r.Bool("horizontal", scroll.Horizontal);
        scroll.ScrollSensitivity = r.Float("scrollSensitivity", scroll.ScrollSensitivity);
        // Zero is valid and stops the wheel from moving the content while dragging still works. A
        // negative value would reverse the wheel.
        if (!(scroll.ScrollSensitivity >= 0f) || !float.IsFinite(scroll.ScrollSensitivity))
        {
            throw r.Error("scrollSensitivity must be zero or positive", "scrollSensitivity");
        }
    }

    private static void ReadJoystick(Joystick joystick, FieldReader r)
    {
        joystick.Name = r.String("name", joystick.Name);
        if (joystick.Name.Length == 0)
        {
            throw r.Error("a joystick needs a name", "name");
        }

        var radius = r.Float("radius", joystick.Radius);
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            throw r.Error("radius must be a positive number", "radius");
        }

        joystick.Radius = radius;
        // Speed factors must be finite but have no sign or range limit, so zero and negative
        // numbers are accepted.
        joystick.Horizontal.SpeedFactor = FiniteFloat(r, "horizontalSpeed", joystick.Horizontal.SpeedFactor);
        joystick.Vertical.SpeedFactor = FiniteFloat(r, "verticalSpeed", joystick.Vertical.SpeedFactor);
        joystick.KnobPath = OptionalPath(r, "knob");
        // "move" is the only action name a joystick accepts, and the widgets that use Taggable
        // refuse it.
        joystick.Actions = ReadActions(r, UIActions.Move);
        // A missing field means "tank", whatever the joystick held before. The match is
        // case-sensitive, so "Tank" is an error.
        joystick.Steering = r.String("steering", "tank") switch
        {
            "tank" => JoystickSteering.Tank,
            "view" => JoystickSteering.View,
            _ => throw r.Error("steering must be \"tank\" or \"view\"", "steering"),
        };
    }

    private static void ReadJoystickTarget(JoystickTarget target, FieldReader r)
    {
        // Only emptiness is checked here; a name that matches no joystick is not noticed at this
        // point.
        target.JoystickName = r.String("joystick", target.JoystickName);
        if (target.JoystickName.Length == 0)
        {
            throw r.Error("the joystick name must not be empty", "joystick");
        }
    }

    private static void ReadActionScope(ActionScope scope, FieldReader r)
    {
        // The template names differ from the properties: "blocks" sets Blocking and "input" sets
        // TakesInput. With no fields the scope takes input and has a focus ring, but neither
        // blocks nor covers.
        scope.Blocking = r.Bool("blocks", scope.Blocking);
        scope.TakesInput = r.Bool("input", scope.TakesInput);
        scope.Covers = r.Bool("covers", scope.Covers);
        scope.FocusRing = r.Bool("focusRing", scope.FocusRing);
    }

    // "action": "back" or ["back", "pause"]; every name must be one this widget can answer.
    private static UIActions ReadActions(FieldReader r, UIActions allowed)
    {
        const string field = "action";
        if (!r.Has(field))
        {
            return UIActions.None;
        }

        IReadOnlyList<string> names;
        try
        {
            names = r.StringList(field);
        }
        catch (TemplateException)
        {
            // Not a list: a single name, or the reader's own "expected a string" error.
            names = [r.String(field, string.Empty)];
        }

        if (names.Count == 0)
        {
            throw r.Error("an empty action list (leave the field out for none)", field);
        }

        var actions = UIActions.None;
        foreach (var name in names)
        {
            var action = UIActionNames.Parse(name);
            // Parse is case-sensitive here, so "Back" counts as unknown. This test comes before
            // the mask test because None would fail that one too and give the wrong message.
            if (action == UIActions.None)
            {
                throw r.Error($"unknown action \"{name}\"; known: {UIActionNames.Describe(allowed)}", field);
            }

            if ((action & allowed) == 0)
            {
                throw r.Error($"this widget cannot answer the action \"{name}\"; it can answer: {UIActionNames.Describe(allowed)}", field);
            }

            // Catches repeats by the bits gathered so far: ["back", "pause"] builds 2, then 6,
            // while a second "back" finds bit 2 already set and is refused.
            if ((actions & action) != 0)
            {
                throw r.Error($"the action \"{name}\" is named twice", field);
            }

            actions |= action;
        }

        return actions;
    }

    private static void AddBindings(UIEvent uiEvent, FieldReader r, string field)
    {
        var bindings = r.Bindings(field);
        for (var i = 0; i < bindings.Count; i++)
        {
            // This event type passes no argument to its handlers, so a binding that wants the
            // widget's value is refused at load.
            if (bindings[i].Kind == BindingArgumentKind.Value)
            {
                throw r.Error($"'{bindings[i].Method}' asks for the widget's value, but this list carries none", field);
            }

            uiEvent.AddBinding(bindings[i]);
        }
    }

    /// <summary>
    /// The overload for events that carry a value, such as a slider's float or a toggle's bool.
    /// Bindings that ask for the value are valid here, so there is nothing to reject.
    /// </summary>
    private static void AddBindings<T>(UIEvent<T> uiEvent, FieldReader r, string field)
    {
        var bindings = r.Bindings(field);
        for (var i = 0; i < bindings.Count; i++)
        {
            uiEvent.AddBinding(bindings[i]);
        }
    }

    private static string? OptionalPath(FieldReader r, string field)
    {
        var path = r.OptionalString(field);
        // A path made only of slashes, such as "/", counts as empty. Trimming is for the test
        // alone; the path is returned as written, and null means the field was left out.
        if (path is not null && path.Trim('/').Length == 0)
        {
            throw r.Error("an empty child path (leave the field out for none)", field);
        }

        return path;
    }

    private static float FiniteFloat(FieldReader r, string field, float fallback)
    {
        var value = r.Float(field, fallback);
        if (!float.IsFinite(value))
        {
            throw r.Error("must be a finite number", field);
        }

        return value;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
