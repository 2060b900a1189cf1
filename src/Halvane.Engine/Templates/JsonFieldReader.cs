/*
 * Turns the members of one JSON component object into typed values for a component's reader. The
 * typed reads go through TryGet, which records the field name in _asked before looking it up; an
 * absent field yields the fallback, null or an empty list, and a value of the wrong kind throws a
 * TemplateException that starts with Location. ThrowIfUnknownFields compares the object's members
 * with _asked, so it must run after the component's reader, or it would refuse valid fields. The
 * static helpers take an error factory instead, so that other callers can report under their own
 * location.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Templates;

/// <summary>Makes the error to throw for a message about a member or field.</summary>
internal delegate TemplateException ErrorFactory(string message, string? field);

/// <summary>
/// Reads the fields of one component object of a JSON document. Every member but "type" and
/// "enabled" is a field; <see cref="ThrowIfUnknownFields"/> refuses the ones no reader asked for.
/// </summary>
internal sealed class JsonFieldReader : FieldReader
{
    /// <summary>
    /// A JsonElement reads from its JsonDocument, so unless it is a clone that document must stay
    /// undisposed while this reader is in use.
    /// </summary>
    private readonly JsonElement _element;
    /// <summary>
    /// Consulted only to check the component names in "self" bindings.
    /// </summary>
    private readonly ComponentRegistry _registry;
    /// <summary>
    /// Filled by TryGet and read by ThrowIfUnknownFields; ordinal, to match the case-sensitive
    /// lookup of JSON members.
    /// </summary>
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    /// <summary>
    /// The element must be a JSON object: the member lookups throw InvalidOperationException on
    /// other kinds, not a located TemplateException.
    /// </summary>
    public JsonFieldReader(JsonElement element, string location, ComponentRegistry registry)
    {
        _element = element;
        Location = location;
        _registry = registry;
    }

    public override string Location { get; }

    /// <summary>
    /// A member whose value is null still counts as present.
    /// </summary>
    public override bool Has(string field) => TryGet(field, out _);

    /// <summary>
    /// The fallback stands in only for an absent field; an explicit null reaches ReadFloat and is
    /// refused.
    /// </summary>
    public override float Float(string field, float fallback) =>
        TryGet(field, out var value) ? ReadFloat(value, field) : fallback;

    public override int Int(string field, int fallback)
    {
        if (!TryGet(field, out var value))
        {
            return fallback;
        }

        // The kind is tested first because TryGetInt32 throws on anything but a number; it returns
        // false for 1.5 or 3000000000, which are refused here.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var result))
        {
            throw Error($"expected a whole number, found {Describe(value)}", field);
        }

        return result;
    }

    public override bool Bool(string field, bool fallback)
    {
        if (!TryGet(field, out var value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error($"expected true or false, found {Describe(value)}", field),
        };
    }

    public override string String(string field, string fallback) => OptionalString(field) ?? fallback;

    /// <summary>
    /// Unlike the numeric and boolean reads, this one treats an explicit null as absent, and String
    /// inherits that and returns its fallback.
    /// </summary>
    public override string? OptionalString(string field)
    {
        if (!TryGet(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw Error($"expected a string, found {Describe(value)}", field);
        }

        return value.GetString()!;
    }

    public override Vector2 Vector2(string field, Vector2 fallback)
    {
        if (!TryGet(field, out var value))
        {
            return fallback;
        }

        // The length of the span is also the element count that ReadNumbers demands.
        Span<float> v = stackalloc float[2];
        ReadNumbers(value, field, v);
        return new Vector2(v[0], v[1]);
    }

    public override Vector3 Vector3(string field, Vector3 fallback) =>
        TryGet(field, out var value) ? ReadVector3(value, field, Error) : fallback;

    public override Color Color(string field, Color fallback)
    {
        if (!TryGet(field, out var value))
        {
            return fallback;
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString();
            // The type name is qualified because a plain Color in this expression would mean the
            // method of that name.
            if (Engine.Core.Color.TryParseHex(text, out var parsed))
            {
                return parsed;
            }

            throw Error($"\"{text}\" is not a colour (use \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1)", field);
        }

        // The length is settled before the loop, so the four slots below cannot be overrun.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4))
        {
            throw Error($"expected a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1), found {Describe(value)}", field);
        }

        Span<float> c = stackalloc float[4];
        // Alpha starts at 1, so [1, 0.5, 0] gives the opaque (1, 0.5, 0, 1); a fourth number
        // overwrites it.
        c[3] = 1f;
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var channel = ReadFloat(item, field);
            if (channel is < 0f or > 1f)
            {
                throw Error($"colour channel {channel.ToString(CultureInfo.InvariantCulture)} is outside 0..1", field);
            }

            c[i++] = channel;
        }

        return new Color(c[0], c[1], c[2], c[3]);
    }

    public override T Enum<T>(string field, T fallback)
    {
        if (!TryGet(field, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw Error($"expected one of {EnumNames<T>()}, found {Describe(value)}", field);
        }

        // Member names only: Enum.Parse would also take numbers and comma lists.
        var text = value.GetString()!;
        // Text such as "2" matches no member name and falls through to the error. If two names
        // differ only in case, the first one listed by GetNames wins.
        foreach (var name in System.Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                // Parses the declared spelling rather than the document's text, so the
                // case-sensitive Parse succeeds.
                return System.Enum.Parse<T>(name);
            }
        }

        throw Error($"\"{text}\" is not one of {EnumNames<T>()}", field);
    }

    public override IReadOnlyList<string> StringList(string field)
    {
        if (!TryGet(field, out var value))
        {
            return [];
        }

        var array = ExpectArray(value, field, "strings");
        var result = new string[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                // The index moves on only after an element is accepted, so here it still points at
                // the offending one, counted from 0.
                throw Error($"element {i}: expected a string, found {Describe(item)}", field);
            }

            result[i++] = item.GetString()!;
        }

        return result;
    }

    public override IReadOnlyList<float> FloatList(string field)
    {
        if (!TryGet(field, out var value))
        {
            return [];
        }

        var array = ExpectArray(value, field, "numbers");
        var result = new float[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            result[i++] = ReadFloat(item, field);
        }

        return result;
    }

    public override IReadOnlyList<HandlerBinding> Bindings(string field)
    {
        if (!TryGet(field, out var value))
        {
            return [];
        }

        var array = ExpectArray(value, field, "handler bindings");
        var result = new HandlerBinding[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // The zero-based index goes along only for error messages, which is why it is advanced
            // in a separate step.
            result[i] = ReadBinding(item, field, i);
            i++;
        }

        return result;
    }

    /// <summary>
    /// Builds the exception without throwing it; callers write "throw Error(...)", which also lets
    /// the call end a switch arm or a method.
    /// </summary>
    public override TemplateException Error(string message, string? field = null) =>
        new(field is null ? $"{Location}: {message}" : $"{Location}: field \"{field}\": {message}");

    /// <summary>Refuses the first member that no reader asked for.</summary>
    public void ThrowIfUnknownFields()
    {
        // Looks at the component's own members in document order; members of nested objects are
        // not visited, so ReadBinding refuses unknown ones itself.
        foreach (var member in _element.EnumerateObject())
        {
            if (!IsReserved(member.Name) && !_asked.Contains(member.Name))
            {
                throw Error($"unknown field \"{member.Name}\"");
            }
        }
    }

    /// <summary>The component members the loader itself reads.</summary>
    public static bool IsReserved(string name) => name is "type" or "enabled";

    /// <summary>Three numbers; shared with the node reader, which reports through its own location.</summary>
    internal static Vector3 ReadVector3(JsonElement value, string field, ErrorFactory error)
    {
        // The order matters: GetArrayLength throws on a value that is not an array. With [1, 2]
        // the message ends in "found an array of 2".
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            throw error($"expected an array of 3 numbers, found {Describe(value)}", field);
        }

        Span<float> v = stackalloc float[3];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            v[i++] = ReadFloat(item, field, error);
        }

        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Refuses an object (or, with <paramref name="deep"/>, any object inside the value) that
    /// names a member twice: the reader would silently see only one of them.
    /// </summary>
    internal static void ThrowIfDuplicateMembers(JsonElement value, bool deep, Func<string, TemplateException> error)
    {
        // Without deep only the value's own members are compared: {"a": {"b": 1, "b": 2}} passes
        // then, and is refused with deep. Scalars pass straight through.
        if (value.ValueKind == JsonValueKind.Object)
        {
            HashSet<string>? seen = null;
            foreach (var member in value.EnumerateObject())
            {
                // Each object gets its own set, so the same name may occur at different levels; an
                // empty object allocates none.
                seen ??= new HashSet<string>(StringComparer.Ordinal);
                if (!seen.Add(member.Name))
                {
                    throw error($"the member \"{Shorten(member.Name)}\" appears twice");
                }

                if (deep)
                {
                    ThrowIfDuplicateMembers(member.Value, deep, error);
                }
            }
        }
        else if (deep && value.ValueKind == JsonValueKind.Array)
        {
            // An array has no names of its own, but its elements may be or contain objects.
            foreach (var item in value.EnumerateArray())
            {
                ThrowIfDuplicateMembers(item, deep, error);
            }
        }
    }

    /// <summary>A finite number that fits a float.</summary>
    internal static float ReadFloat(JsonElement value, string field, ErrorFactory error)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d))
        {
            throw error($"expected a number, found {Describe(value)}", field);
        }

        // 1e39 is finite as a double but beyond the float range of about 3.4e38, and the cast
        // below would turn it into infinity.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            throw error($"the number {value.GetRawText()} is out of range", field);
        }

        return (float)d;
    }

    /// <summary>
    /// Phrased to follow "found" in an error message. Arrays are given by length and strings are
    /// shortened, which keeps large values out of the message; numbers appear as the document
    /// spells them.
    /// </summary>
    internal static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Shorten(value.GetString()!)}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Text of 40 characters stays whole; 41 becomes the first 40 plus three dots.
    /// </summary>
    internal static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "...");

    /// <summary>
    /// The lower-case names shown in errors can be used as they stand, because Enum ignores letter
    /// case.
    /// </summary>
    private static string EnumNames<T>()
        where T : struct, System.Enum =>
        string.Join("|", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()));

    /// <summary>
    /// Binds the shared conversion to this reader's Error, so messages carry its location.
    /// </summary>
    private float ReadFloat(JsonElement value, string field) => ReadFloat(value, field, Error);

    /// <summary>
    /// Requires exactly as many numbers as the span has slots, so the loop fills it completely and
    /// never runs past its end.
    /// </summary>
    private void ReadNumbers(JsonElement value, string field, Span<float> into)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != into.Length)
        {
            throw Error($"expected an array of {into.Length} numbers, found {Describe(value)}", field);
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            into[i++] = ReadFloat(item, field);
        }
    }

    /// <summary>
    /// Hands back the same element so that callers can check and assign in one step; the elements
    /// are left for the caller to check.
    /// </summary>
    private JsonElement ExpectArray(JsonElement value, string field, string what)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Error($"expected an array of {what}, found {Describe(value)}", field);
        }

        return value;
    }

    /// <summary>
    /// A bare string is the short form for a binding without an argument; the object form is
    /// collected first and judged afterwards.
    /// </summary>
    private HandlerBinding ReadBinding(JsonElement item, string field, int index)
    {
        if (item.ValueKind == JsonValueKind.String)
        {
            return new HandlerBinding(ExpectMethodName(item.GetString()!, field, index));
        }

        if (item.ValueKind != JsonValueKind.Object)
        {
            throw Error($"binding {index}: expected a method name or {{ \"method\": ..., \"arg\": ... }}, found {Describe(item)}", field);
        }

        string? method = null;
        JsonElement? arg = null;
        string? component = null;
        // Members may come in any order and "component" is valid only with a certain "arg", so the
        // loop only stores them and the combination is checked below.
        foreach (var member in item.EnumerateObject())
        {
            switch (member.Name)
            {
                // The guard takes only strings; a "method" or "component" of another kind falls to
                // the shared case further down, which reports it.
                case "method" when member.Value.ValueKind == JsonValueKind.String:
                    method = member.Value.GetString();
                    break;
                case "component" when member.Value.ValueKind == JsonValueKind.String:
                    component = member.Value.GetString();
                    break;
                // Any kind is stored here; the switch on arg below decides which are allowed.
                case "arg":
                    arg = member.Value;
                    break;
                case "method" or "component":
                    throw Error($"binding {index}: \"{member.Name}\" must be a string, found {Describe(member.Value)}", field);
                default:
                    throw Error($"binding {index}: unknown member \"{member.Name}\"", field);
            }
        }

        if (method is null)
        {
            throw Error($"binding {index}: missing \"method\"", field);
        }

        method = ExpectMethodName(method, field, index);
        // An absent "arg" is the null case, whereas an explicit JSON null is a present element and
        // reaches the last arm, which throws. As examples, 3 becomes the int 3, "3" stays text,
        // and "self" carries the component name along.
        var binding = arg switch
        {
            null => new HandlerBinding(method),
            { ValueKind: JsonValueKind.True } => new HandlerBinding(method, BindingArgumentKind.Literal, true),
            { ValueKind: JsonValueKind.False } => new HandlerBinding(method, BindingArgumentKind.Literal, false),
            { ValueKind: JsonValueKind.Number } n => new HandlerBinding(method, BindingArgumentKind.Literal, ReadNumberLiteral(n, field, index)),
            { ValueKind: JsonValueKind.String } s => s.GetString() switch
            {
                "self" => new HandlerBinding(method, BindingArgumentKind.Self, ComponentType: component),
                "value" => new HandlerBinding(method, BindingArgumentKind.Value),
                var text => new HandlerBinding(method, BindingArgumentKind.Literal, text),
            },
            { } other => throw Error($"binding {index}: \"arg\" must be a bool, a number, a string, \"self\" or \"value\", found {Describe(other)}", field),
        };

        // The switch may have built a Self binding with no component name; this check keeps such a
        // binding from being returned.
        if (binding.Kind == BindingArgumentKind.Self)
        {
            if (component is null)
            {
                throw Error($"binding {index}: \"arg\": \"self\" needs \"component\", the registered type name of the component to pass", field);
            }

            // The name is looked up while the document is being read, so component types must be
            // registered before that.
            if (!_registry.Contains(component))
            {
                throw Error($"binding {index}: unknown component type \"{Shorten(component)}\"", field);
            }
        }
        else if (component is not null)
        {
            throw Error($"binding {index}: \"component\" is only used with \"arg\": \"self\"", field);
        }

        return binding;
    }

    private object ReadNumberLiteral(JsonElement value, string field, int index)
    {
        // Written without a fraction or exponent it is an int; otherwise a float.
        var raw = value.GetRawText();
        // 3 gives an int and 3.0 a float. 3000000000 has no fraction but exceeds an int, so it
        // goes on to be read as a float.
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && value.TryGetInt32(out var i))
        {
            return i;
        }

        try
        {
            return ReadFloat(value, field);
        }
        catch (TemplateException)
        {
            // Replaces the general range message with one that names the binding; 1e39 ends up
            // here.
            throw Error($"binding {index}: the number {raw} does not fit an int or a float", field);
        }
    }

    /// <summary>
    /// Checks only that the name is not empty; whether such a method exists is not tested here.
    /// </summary>
    private string ExpectMethodName(string name, string field, int index)
    {
        if (name.Length == 0)
        {
            throw Error($"binding {index}: the method name is empty", field);
        }

        return name;
    }

    private bool TryGet(string field, out JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(field);
        // Asking for a reserved name is a mistake in the component's reader, not in the document,
        // so it raises ArgumentException instead of a TemplateException.
        if (IsReserved(field))
        {
            throw new ArgumentException($"\"{field}\" is read by the loader, not by a component reader.", nameof(field));
        }

        // Recorded before the lookup and whether or not the field exists. Lookup is
        // case-sensitive, so "Size" does not answer a request for "size" and is later refused as
        // unknown.
        _asked.Add(field);
        return _element.TryGetProperty(field, out value);
    }
}
