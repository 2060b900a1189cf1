using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Templates;

/// <summary>
/// Reads the fields of one component node of a template or scene document. Every field a reader
/// is asked for counts as known; after the component's reader has run, the loader refuses any
/// field nobody asked for. Errors name the file and the node path through <see cref="Error"/>.
/// </summary>
public abstract class FieldReader
{
    /// <summary>"Doctor.tmpl.json: Doctor/Arrow components[0] (Arrow)": where the component entry is.</summary>
    public abstract string Location { get; }

    /// <summary>Whether the node has the field (asking also marks it known).</summary>
    public abstract bool Has(string field);

    public abstract float Float(string field, float fallback);

    public abstract int Int(string field, int fallback);

    public abstract bool Bool(string field, bool fallback);

    public abstract string String(string field, string fallback);

    /// <summary>A string field, or none when it is absent.</summary>
    public abstract string? OptionalString(string field);

    /// <summary>An array of two numbers.</summary>
    public abstract Vector2 Vector2(string field, Vector2 fallback);

    /// <summary>An array of three numbers.</summary>
    public abstract Vector3 Vector3(string field, Vector3 fallback);

    /// <summary>"#rrggbb", "#rrggbbaa" or an array of three or four numbers in [0, 1].</summary>
    public abstract Color Color(string field, Color fallback);

    /// <summary>A member name of the enumeration, letter case ignored (numbers are refused).</summary>
    public abstract T Enum<T>(string field, T fallback)
        where T : struct, System.Enum;

    public abstract IReadOnlyList<string> StringList(string field);

    public abstract IReadOnlyList<float> FloatList(string field);

    /// <summary>
    /// A list of handler bindings: each entry is a method name string or an object
    /// { "method": name, "arg": literal | "self" | "value", "component": type name for "self" }.
    /// A literal is a bool, a number (an int when written without fraction or exponent, else a
    /// float) or any string but the two words "self" and "value"; "component" must be a
    /// registered component type name.
    /// </summary>
    public abstract IReadOnlyList<HandlerBinding> Bindings(string field);

    /// <summary>An error located at this node (and field, when given), to throw.</summary>
    public abstract TemplateException Error(string message, string? field = null);
}

/// <summary>A template or scene document that cannot be loaded; the message names file and node.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message)
        : base(message)
    {
    }

    public TemplateException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public TemplateException()
    {
    }
}
