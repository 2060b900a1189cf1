/*
 * Turns the names and paths in a form template into field values and delegates on one logic
 * object. FormManager calls Bind and then CheckWidgets while it builds an instance, before the
 * form opens; a pooled instance that is reopened does not pass through here again. Bind resolves
 * fields first, then walks the tree to attach handlers, then fills in texts. Nothing is rolled
 * back when a step throws: fields already set and listeners already added stay, and the caller
 * destroys the tree. That caller catches just TemplateException, so bad template input has to
 * surface as that type. The scratch lists are shared between calls, so one binder handles one form
 * at a time.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using Halvane.Engine.Core;
using Halvane.Engine.Templates;
using Halvane.Engine.UI;

namespace Halvane.Framework.UI;

/// <summary>
/// Connects a freshly built form instance to its logic, as its template says:
/// <list type="number">
/// <item>the template's <c>"fields"</c> set fields of the logic to nodes, components of nodes, sprite names or plain values;</item>
/// <item>every handler binding of the callback lists in the tree (buttons, sliders, toggles and <see cref="IBindableEvents"/> components) becomes a listener calling a public handler method of the logic;</item>
/// <item>every text with a dictionary key gets its localized string.</item>
/// </list>
/// Anything that does not fit is a <see cref="TemplateException"/> naming the file and the binding.
/// <para>
/// Reflection is confined to the logic's own class and its bases below <see cref="UIFormLogic"/>:
/// public instance methods for handlers, instance fields for <c>"fields"</c>. The logic class comes
/// from the <see cref="FormLogicRegistry"/>, which only holds classes game code registered by name,
/// so a template can reach nothing but the members of a form class the game wrote for it; it can
/// never name a type, a static member, a property or a member of the engine.
/// </para>
/// <para>
/// The members read here are the ones <see cref="UIFormLogic"/> asks the trimmer to keep on every
/// class derived from it (<see cref="BoundMembers"/>), so a trimmed or ahead-of-time compiled build
/// binds the same templates and reports the same errors as a build from source.
/// </para>
/// </summary>
internal sealed class FormBinder
{
    /// <summary>
    /// DeclaredOnly limits a lookup to the methods one class declares itself; GameTypes supplies
    /// the bases one by one, which keeps the members of UIFormLogic and object out of reach.
    /// </summary>
    private const BindingFlags HandlerFlags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Private fields are included, so a form class need not expose its widgets. Reflection does
    /// not return a base class's private fields when asked on the derived class, which is why
    /// FindField asks class by class.
    /// </summary>
    private const BindingFlags FieldFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
    private const string SpritePrefix = "sprite:";

    /// <summary>What a template can reach on a form class: kept on every one of them by the trimmer.</summary>
    internal const DynamicallyAccessedMemberTypes BoundMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    /// <summary>
    /// Maps component classes to their template names; needed here for "self" arguments, which name
    /// a component by its registered name.
    /// </summary>
    private readonly ComponentRegistry _components;
    private readonly Func<string, string> _localize;
    /// <summary>
    /// When null, sprite names are accepted without a check.
    /// </summary>
    private readonly Func<string, bool>? _spriteExists;
    /// <summary>
    /// Scratch list holding the events of the component being bound; BindHandlers empties it before
    /// each component and when it ends.
    /// </summary>
    private readonly List<BindableEvent> _events = [];
    /// <summary>
    /// The stack of nodes still to visit in BindHandlers, kept as a field so that its storage is
    /// reused from form to form.
    /// </summary>
    private readonly List<SceneObject> _walk = [];
    private readonly List<Text> _texts = [];

    public FormBinder(ComponentRegistry components, Func<string, string> localize, Func<string, bool>? spriteExists)
    {
        _components = components;
        _localize = localize;
        _spriteExists = spriteExists;
    }

    /// <summary>Binds fields, handlers and texts of one instance; throws on the first binding that does not fit.</summary>
    public void Bind(string fileName, string logicName, TemplateDocument document, UIFormLogic logic, SceneObject root)
    {
        // A template without a "fields" section leaves the logic's fields as its constructor set
        // them.
        if (document.Fields is { } fields)
        {
            foreach (var (name, value) in fields)
            {
                BindField(fileName, logicName, logic, root, name, value);
            }
        }

        BindHandlers(fileName, logicName, logic, root);
        LocalizeTexts(root);
    }

    /// <summary>
    /// Throws when the built form lacks a widget the game's code finds by path (each a path from
    /// the form's root, its name first), naming the file and the path.
    /// </summary>
    public static void CheckWidgets(string fileName, SceneObject root, IReadOnlyList<string> paths)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            // Each path needs a slash after its first name, or the slice below throws;
            // FormLogicRegistry.RequireWidget refuses paths without one before they can get here.
            var slash = path.IndexOf('/', StringComparison.Ordinal);
            // For "ResultForm/Panel/NextLvBtn/Face" the slash is at 10: the root must be named
            // "ResultForm", and Find receives "Panel/NextLvBtn/Face". A root with another name
            // fails even if the rest of the path exists below it.
            if (!path.AsSpan(0, slash).SequenceEqual(root.Name) || root.Find(path[(slash + 1)..]) is null)
            {
                throw new TemplateException($"{fileName}: the game finds the widget '{path}', which this form does not have (renamed or moved?).");
            }
        }
    }

    private void BindField(string fileName, string logicName, UIFormLogic logic, SceneObject root, string name, JsonElement value)
    {
        // Prefix of the error messages for this field, for example "Result.tmpl.json:
        // fields.stars"; array elements add their index to it, as in "fields.stars[2]".
        var where = $"{fileName}: fields.{name}";
        var field = FindField(logic.GetType(), name)
            ?? throw new TemplateException($"{where}: {logicName} has no field '{name}'.");
        // Catches readonly instance fields. Constants and static fields do not get this far,
        // because FieldFlags asks for instance fields and they are reported as missing.
        if (field.IsInitOnly)
        {
            throw new TemplateException($"{where}: the field '{name}' of {logicName} is read-only.");
        }

        var type = field.FieldType;
        object? resolved;
        // Arrays of one dimension are resolved element by element. An array of higher rank goes to
        // ResolveValue as a plain type and is refused there, and so is an array whose elements are
        // arrays.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateException($"{where}: the field is an array of {type.GetElementType()!.Name}; expected a JSON array, found {Describe(value)}.");
            }

            var elementType = type.GetElementType()!;
            // The field's own array type exists in the program, so this needs no code made at run time.
            var array = Array.CreateInstanceFromArrayType(type, value.GetArrayLength());
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                // The element type picks the rule for each item, so a Button[] takes a list of
                // node paths and an int[] a list of whole numbers. An empty JSON array gives an
                // array of length 0, not null.
                array.SetValue(ResolveValue($"{where}[{index}]", elementType, item, root), index);
                index++;
            }

            resolved = array;
        }
        else
        {
            resolved = ResolveValue(where, type, value, root);
        }

        // Reached once the whole value has resolved, so a bad element in an array leaves the field
        // untouched instead of half filled.
        field.SetValue(logic, resolved);
    }

    /// <summary>
    /// Converts one JSON value by the type of the field, not by the look of the JSON: the same
    /// string is a sprite name for a string field and a node path for a component field. The result
    /// is not null; what cannot be converted throws.
    /// </summary>
    private object ResolveValue(string where, Type type, JsonElement value, SceneObject root)
    {
        if (type == typeof(string))
        {
            // A value that is not a JSON string becomes null here, so it shares the error below
            // with strings that lack the prefix or have no name after it.
            var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
            if (text is null || !text.StartsWith(SpritePrefix, StringComparison.Ordinal) || text.Length == SpritePrefix.Length)
            {
                throw new TemplateException($"{where}: a string field takes a sprite as \"sprite:Name\", found {Describe(value)}.");
            }

            // The field gets the bare name: "sprite:Star" is stored as "Star". The prefix is
            // matched with its exact case.
            var sprite = text[SpritePrefix.Length..];
            if (_spriteExists is not null && !_spriteExists(sprite))
            {
                throw new TemplateException($"{where}: there is no sprite '{sprite}'.");
            }

            return sprite;
        }

        // IsSubclassOf is false for the type itself, so a field declared as plain Component, or as
        // an interface, falls through to the unsupported-type error at the end.
        if (type == typeof(SceneObject) || type.IsSubclassOf(typeof(Component)))
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                throw new TemplateException($"{where}: expected a node path under the form root, found {Describe(value)}.");
            }

            var path = value.GetString()!;
            var node = root.Find(path) ?? throw new TemplateException($"{where}: there is no node '{path}' under '{root.Name}'.");
            if (type == typeof(SceneObject))
            {
                return node;
            }

            for (var i = 0; i < node.ComponentCount; i++)
            {
                var c = node.GetComponentAt(i);
                // The first match in component order wins, and a subclass counts: a field typed as
                // a base class takes the first component derived from it.
                if (type.IsInstanceOfType(c))
                {
                    return c;
                }
            }

            throw new TemplateException($"{where}: the node '{path}' has no {type.Name}.");
        }

        if (type == typeof(bool) && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        // The kind is tested first because TryGetInt32 throws its own exception type on a value
        // that is not a number. It returns false for 3.5 or 5000000000, which then end in the
        // "expected an int" error.
        if (type == typeof(int) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i32))
        {
            return i32;
        }

        // A number too large for a float, such as 1e39, can parse as infinity, so the finite check
        // turns it into a template error instead of storing it.
        if (type == typeof(float) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f32) && float.IsFinite(f32))
        {
            return f32;
        }

        // The type is supported but the value did not fit. An int field given 3.5 reports
        // "expected an int, found the number 3.5".
        if (type == typeof(bool) || type == typeof(int) || type == typeof(float))
        {
            throw new TemplateException($"{where}: expected {(type == typeof(bool) ? "a bool" : type == typeof(int) ? "an int" : "a float")}, found {Describe(value)}.");
        }

        throw new TemplateException($"{where}: a field of type {type.Name} cannot be bound from a template (node, component, sprite, bool, int or float, or an array of them).");
    }

    /// <summary>
    /// Visits the tree depth first with an explicit stack and connects each binding found. A parent
    /// comes before its children, so the first error reported is the first one in tree order.
    /// </summary>
    private void BindHandlers(string fileName, string logicName, UIFormLogic logic, SceneObject root)
    {
        var walk = _walk;
        walk.Clear();
        walk.Add(root);
        try
        {
            while (walk.Count > 0)
            {
                var node = walk[^1];
                walk.RemoveAt(walk.Count - 1);
                for (var c = 0; c < node.ComponentCount; c++)
                {
                    var component = node.GetComponentAt(c);
                    // Without this, the events of the previous component would be connected a
                    // second time.
                    _events.Clear();
                    CollectEvents(component, _events);
                    foreach (var ev in _events)
                    {
                        var bindings = ev.Bindings;
                        for (var b = 0; b < bindings.Count; b++)
                        {
                            // Says which binding failed, for example: Result.tmpl.json:
                            // ResultForm/Panel/NextLvBtn Button.click[0] "OnNext". The index is
                            // the position in that event's list.
                            var where = $"{fileName}: {PathOf(node, root)} {component.GetType().Name}.{ev.Name}[{b}] \"{bindings[b].Method}\"";
                            Connect(where, logicName, logic, node, ev, bindings[b]);
                        }
                    }
                }

                // Pushed last to first because the stack pops from the end: children A, B, C go in
                // as C, B, A and are visited as A, B, C.
                for (var i = node.ChildCount - 1; i >= 0; i--)
                {
                    walk.Add(node.GetChild(i));
                }
            }
        }
        finally
        {
            // Runs after a failed binding too, so the binder does not hold on to nodes of a tree
            // that is about to be destroyed.
            walk.Clear();
            _events.Clear();
        }
    }

    /// <summary>
    /// Lists the events of a component that templates can bind. The names given here appear in
    /// error messages; a new built-in widget with events needs its own case or must implement
    /// IBindableEvents.
    /// </summary>
    private static void CollectEvents(Component component, List<BindableEvent> events)
    {
        switch (component)
        {
            case Button button:
                events.Add(new BindableEvent("press", button.Press));
                events.Add(new BindableEvent("release", button.Release));
                events.Add(new BindableEvent("click", button.Click));
                break;
            case Slider slider:
                events.Add(new BindableEvent("valueChanged", slider.ValueChanged));
                break;
            case Toggle toggle:
                events.Add(new BindableEvent("valueChanged", toggle.ValueChanged));
                break;
        }

        // A separate test rather than another case, so a component that is a Button and also
        // implements IBindableEvents offers both sets of events.
        if (component is IBindableEvents custom)
        {
            custom.GetBindableEvents(events);
        }
    }

    /// <summary>
    /// Finds the handler methods by name, then lets the argument kind decide which overload fits
    /// and how it is called. The method is looked up once, at bind time, so a wrong name or
    /// signature fails the build of the form and not a later click.
    /// </summary>
    private void Connect(string where, string logicName, UIFormLogic logic, SceneObject widget, BindableEvent ev, HandlerBinding binding)
    {
        var candidates = FindHandlers(logic.GetType(), binding.Method);
        if (candidates.Count == 0)
        {
            throw new TemplateException($"{where}: {logicName} has no public handler method '{binding.Method}' (instance, returning nothing).");
        }

        switch (binding.Kind)
        {
            case BindingArgumentKind.None:
            {
                var method = Pick(candidates, static p => p.Length == 0)
                    ?? throw NoFit(where, logicName, binding.Method, candidates, "no argument");
                // A typed delegate avoids a reflection call each time the event fires.
                var call = method.CreateDelegate<Action>(logic);
                AddListener(ev, call);
                break;
            }

            case BindingArgumentKind.Literal:
                AddListener(ev, LiteralCall(where, logicName, logic, candidates, binding));
                break;

            case BindingArgumentKind.Self:
            {
                // The component is looked up on the widget that holds the binding, not elsewhere
                // in the tree.
                var component = FindRegistered(widget, binding.ComponentType!)
                    ?? throw new TemplateException($"{where}: \"self\" passes the widget's {binding.ComponentType}, but '{widget.Name}' has none.");
                var componentType = component.GetType();
                // The parameter may be the component's class, a base of it or an interface it
                // implements. With several fitting overloads the first candidate is taken, not the
                // closest match.
                var method = Pick(candidates, p => p.Length == 1 && p[0].ParameterType.IsAssignableFrom(componentType))
                    ?? throw NoFit(where, logicName, binding.Method, candidates, $"one {componentType.Name} parameter");
                var args = new object?[] { component };
                // The parameter type is known just at run time, so there is no fixed delegate type
                // to create and the call goes through Invoke. DoNotWrapExceptions lets an
                // exception from the handler arrive as itself, not inside a
                // TargetInvocationException. The one argument array is reused by each call.
                AddListener(ev, () => method.Invoke(logic, BindingFlags.DoNotWrapExceptions, null, args, null));
                break;
            }

            case BindingArgumentKind.Value:
                if (ev.WithBool is { } boolEvent)
                {
                    // The type must be exactly bool: a delegate cannot convert a value type, so an
                    // object parameter would not bind to Action<bool>.
                    var method = Pick(candidates, static p => p.Length == 1 && p[0].ParameterType == typeof(bool))
                        ?? throw NoFit(where, logicName, binding.Method, candidates, "one bool parameter (the toggle's value)");
                    boolEvent.AddListener(method.CreateDelegate<Action<bool>>(logic));
                }
                else if (ev.WithFloat is { } floatEvent)
                {
                    var method = Pick(candidates, static p => p.Length == 1 && p[0].ParameterType == typeof(float))
                        ?? throw NoFit(where, logicName, binding.Method, candidates, "one float parameter (the slider's value)");
                    floatEvent.AddListener(method.CreateDelegate<Action<float>>(logic));
                }
                else
                {
                    throw new TemplateException($"{where}: \"value\" needs a list that carries a value (a toggle's or a slider's); '{ev.Name}' carries none.");
                }

                break;

            default:
                throw new TemplateException($"{where}: unsupported argument kind {binding.Kind}.");
        }
    }

    /// <summary>
    /// Wraps a handler and its constant argument in a call without parameters, so AddListener can
    /// attach it to an event of whichever kind. The type of the literal selects the overload.
    /// </summary>
    private static Action LiteralCall(string where, string logicName, UIFormLogic logic, List<MethodInfo> candidates, HandlerBinding binding)
    {
        switch (binding.Literal)
        {
            case bool b:
            {
                var m = Pick(candidates, static p => p.Length == 1 && p[0].ParameterType == typeof(bool))
                    ?? throw NoFit(where, logicName, binding.Method, candidates, "one bool parameter");
                var call = m.CreateDelegate<Action<bool>>(logic);
                return () => call(b);
            }

            case int i:
            {
                // An int overload is preferred. With the literal 2, a class that has both
                // OnPick(int) and OnPick(float) gets the int call; with the float one alone it
                // gets 2f.
                var m = Pick(candidates, static p => p.Length == 1 && p[0].ParameterType == typeof(int));
                if (m is not null)
                {
                    var call = m.CreateDelegate<Action<int>>(logic);
                    return () => call(i);
                }

                // A whole number written for a float parameter is still that number.
                m = Pick(candidates, static p => p.Length == 1 && p[0].ParameterType == typeof(float))
                    ?? throw NoFit(where, logicName, binding.Method, candidates, "one int (or float) parameter");
                var floatCall = m.CreateDelegate<Action<float>>(logic);
                float f = i;
                return () => floatCall(f);
            }

            case float f:
            {
                // There is no fallback to int here, so 1.5 needs a float parameter.
                var m = Pick(candidates, static p => p.Length == 1 && p[0].ParameterType == typeof(float))
                    ?? throw NoFit(where, logicName, binding.Method, candidates, "one float parameter");
                var call = m.CreateDelegate<Action<float>>(logic);
                return () => call(f);
            }

            case string s:
            {
                var m = Pick(candidates, static p => p.Length == 1 && p[0].ParameterType == typeof(string))
                    ?? throw NoFit(where, logicName, binding.Method, candidates, "one string parameter");
                var call = m.CreateDelegate<Action<string>>(logic);
                return () => call(s);
            }

            default:
                throw new TemplateException($"{where}: a literal must be a bool, an int, a float or a string, not {binding.Literal?.GetType().Name ?? "nothing"}.");
        }
    }

    /// <summary>
    /// Attaches a call that ignores what the event carries. A toggle or slider can thus drive a
    /// handler without parameters or with a literal; the new value is dropped.
    /// </summary>
    private static void AddListener(BindableEvent ev, Action call)
    {
        if (ev.Plain is { } plain)
        {
            plain.AddListener(call);
        }
        else if (ev.WithBool is { } withBool)
        {
            withBool.AddListener(_ => call());
        }
        else
        {
            // The event must carry one of the three lists; with the first two ruled out, this one
            // is taken to be present.
            ev.WithFloat!.AddListener(_ => call());
        }
    }

    private Component? FindRegistered(SceneObject widget, string typeName)
    {
        for (var i = 0; i < widget.ComponentCount; i++)
        {
            var c = widget.GetComponentAt(i);
            // Compares the registered name of the component's own class, so a subclass does not
            // match under its base's name.
            if (_components.NameOf(c.GetType()) == typeName)
            {
                return c;
            }
        }

        return null;
    }

    private void LocalizeTexts(SceneObject root)
    {
        var texts = _texts;
        texts.Clear();
        // Inactive nodes are included because this pass runs once per built instance: a panel
        // shown later would otherwise keep its unlocalized text.
        root.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            // Texts without a key keep the value they were built with.
            if (!string.IsNullOrEmpty(text.Key))
            {
                text.Value = _localize(text.Key);
            }
        }

        texts.Clear();
    }

    // The logic's class and its bases below UIFormLogic: the part of the hierarchy the game wrote.
    // Each of them derives from UIFormLogic, whose annotation keeps BoundMembers on it; the trim
    // analysis cannot follow that through BaseType for the non-public fields, hence the suppressions
    // on the two readers below.
    private static IEnumerable<Type> GameTypes(Type logicType)
    {
        // Runs from the most derived class upwards, and both lookups depend on that order: a field
        // or method in the derived class comes before one of the same name in a base.
        for (var t = logicType; t is not null && t != typeof(UIFormLogic); t = t.BaseType)
        {
            yield return t;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every type walked derives from UIFormLogic, which keeps BoundMembers on all its derived classes.")]
    private static FieldInfo? FindField(Type logicType, string name)
    {
        foreach (var t in GameTypes(logicType))
        {
            // The name is case-sensitive, and a field that hides one of the same name in a base
            // class is the one returned.
            var field = t.GetField(name, FieldFlags);
            if (field is not null)
            {
                return field;
            }
        }

        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every type walked derives from UIFormLogic, which keeps BoundMembers on all its derived classes.")]
    private static List<MethodInfo> FindHandlers(Type logicType, string name)
    {
        // Collects the overloads of the name that may serve as handlers; the caller then picks by
        // parameters. An empty list means the name is unknown or that no method of that name
        // qualifies.
        var result = new List<MethodInfo>();
        foreach (var t in GameTypes(logicType))
        {
            foreach (var m in t.GetMethods(HandlerFlags))
            {
                // Leaves out property and event accessors, open generic methods, methods that
                // return a value, and those with ref, out or in parameters.
                if (m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void)
                    && Array.TrueForAll(m.GetParameters(), static p => !p.ParameterType.IsByRef)
                    && !result.Exists(known => m.GetBaseDefinition() == known.GetBaseDefinition()))
                {
                    result.Add(m);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Returns the first candidate whose parameters satisfy the test, or null, which callers turn
    /// into a NoFit error.
    /// </summary>
    private static MethodInfo? Pick(List<MethodInfo> candidates, Func<ParameterInfo[], bool> fits)
    {
        foreach (var m in candidates)
        {
            if (fits(m.GetParameters()))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw". The message
    /// lists the overloads that exist with .NET type names, for example "OnPick(Int32),
    /// OnPick(String)".
    /// </summary>
    private static TemplateException NoFit(string where, string logicName, string method, List<MethodInfo> candidates, string wanted)
    {
        var found = string.Join(", ", candidates.ConvertAll(static m =>
            $"{m.Name}({string.Join(", ", Array.ConvertAll(m.GetParameters(), static p => p.ParameterType.Name))})"));
        return new TemplateException($"{where}: the binding needs {method} with {wanted}; {logicName} has {found}.");
    }

    private static string PathOf(SceneObject node, SceneObject root)
    {
        if (node == root)
        {
            return root.Name;
        }

        var parts = new List<string>();
        // Climbs from the node to the root, so the names come out backwards: Face, Panel, then
        // ResultForm, reversed to "ResultForm/Panel/Face".
        for (var o = node; o is not null && o != root; o = o.Parent)
        {
            parts.Add(o.Name);
        }

        parts.Add(root.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Words the offending JSON value for an error message; numbers keep the spelling they have in
    /// the template.
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };
}
