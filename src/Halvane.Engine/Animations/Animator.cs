using Halvane.Engine.Core;

namespace Halvane.Engine.Animations;

/// <summary>
/// The animation controller of a character or prop: named bool and integer parameters that game
/// code sets and renderers read (a running character bobs while "isRunning" is true, an idle pose
/// follows "idleState"). Parameters are declared by the object's template; setting or reading a
/// name that was not declared still works (the value is stored, a read gives the stored value or
/// the default) but logs one warning per name and kind, since it is almost always a typo that
/// would otherwise leave an animation silently unchanged.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Parameter<bool>> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Parameter<int>> _ints = new(StringComparer.Ordinal);

    /// <summary>Names of every bool parameter that has a value (declared, set or read).</summary>
    public IEnumerable<string> BoolNames => _bools.Keys;

    /// <summary>Names of every integer parameter that has a value (declared, set or read).</summary>
    public IEnumerable<string> IntegerNames => _ints.Keys;

    /// <summary>Declares a bool parameter with its initial value; declaring it again resets the value.</summary>
    public void DeclareBool(string name, bool initial = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _bools[name] = new Parameter<bool>(initial, declared: true);
    }

    /// <summary>Declares an integer parameter with its initial value; declaring it again resets the value.</summary>
    public void DeclareInteger(string name, int initial = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _ints[name] = new Parameter<int>(initial, declared: true);
    }

    public bool IsBoolDeclared(string name) => _bools.TryGetValue(name, out var p) && p.Declared;

    public bool IsIntegerDeclared(string name) => _ints.TryGetValue(name, out var p) && p.Declared;

    public void SetBool(string name, bool value) => Set(_bools, name, value, "bool");

    public void SetInteger(string name, int value) => Set(_ints, name, value, "int");

    /// <summary>The parameter's value; false (with the one warning) for a name never declared or set.</summary>
    public bool GetBool(string name) => Get(_bools, name, "bool");

    /// <summary>The parameter's value; 0 (with the one warning) for a name never declared or set.</summary>
    public int GetInteger(string name) => Get(_ints, name, "int");

    /// <summary>Read-only access for renderers: never logs, false when the name has no value.</summary>
    public bool TryGetBool(string name, out bool value) => TryPeek(_bools, name, out value);

    /// <summary>Read-only access for renderers: never logs, false when the name has no value.</summary>
    public bool TryGetInteger(string name, out int value) => TryPeek(_ints, name, out value);

    private void Set<T>(Dictionary<string, Parameter<T>> table, string name, T value, string kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (table.TryGetValue(name, out var parameter))
        {
            parameter.Value = value;
            return;
        }

        table.Add(name, new Parameter<T>(value, declared: false));
        WarnUndeclared(name, kind);
    }

    private T Get<T>(Dictionary<string, Parameter<T>> table, string name, string kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (table.TryGetValue(name, out var parameter))
        {
            return parameter.Value;
        }

        // Remember the name so the warning is given once; the entry holds the default from now on.
        table.Add(name, new Parameter<T>(default!, declared: false));
        WarnUndeclared(name, kind);
        return default!;
    }

    private static bool TryPeek<T>(Dictionary<string, Parameter<T>> table, string name, out T value)
    {
        if (name is not null && table.TryGetValue(name, out var parameter))
        {
            value = parameter.Value;
            return true;
        }

        value = default!;
        return false;
    }

    private void WarnUndeclared(string name, string kind)
    {
        if (IsAttached)
        {
            World.Log.Warning($"Animator on \"{SceneObject.Name}\": the {kind} parameter \"{name}\" is not declared.");
        }
    }

    // A class, so a set updates the stored entry without a second dictionary write.
    private sealed class Parameter<T>
    {
        public Parameter(T value, bool declared)
        {
            Value = value;
            Declared = declared;
        }

        public T Value { get; set; }

        public bool Declared { get; }
    }
}
