using Halvane.Engine.Core;

namespace Halvane.Engine.Templates;

/// <summary>
/// The component types a data file may name, each with the reader of its fields. Only names
/// registered here can be created from content: a document can never name a .NET type.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _entries.Keys;

    /// <summary>
    /// Registers a type under a name; registering a name twice is a programming error. The reader
    /// runs twice per document entry, on a throwaway instance when the document is parsed and on
    /// the real one when it is instantiated, so it must only read fields and set the component's
    /// own state (the component is not yet attached to an object). It reports bad values through
    /// <see cref="FieldReader.Error"/>.
    /// </summary>
    public void Register<T>(string typeName, Action<T, FieldReader>? readFields = null)
        where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        if (_entries.ContainsKey(typeName))
        {
            throw new InvalidOperationException($"The component type name '{typeName}' is already registered.");
        }

        _entries.Add(typeName, new Entry(
            typeof(T),
            static () => new T(),
            readFields is null ? null : (c, r) => readFields((T)c, r)));
    }

    public bool Contains(string typeName) => _entries.ContainsKey(typeName);

    /// <summary>Creates a new, unattached component of the named type, or none for an unknown name.</summary>
    public Component? Create(string typeName, out Action<Component, FieldReader>? readFields)
    {
        if (_entries.TryGetValue(typeName, out var entry))
        {
            readFields = entry.ReadFields;
            return entry.Factory();
        }

        readFields = null;
        return null;
    }

    /// <summary>The type registered under a name, or none.</summary>
    public Type? TypeOf(string typeName) => _entries.TryGetValue(typeName, out var entry) ? entry.Type : null;

    /// <summary>The registered name of a component type, or none.</summary>
    public string? NameOf(Type type)
    {
        foreach (var (name, entry) in _entries)
        {
            if (entry.Type == type)
            {
                return name;
            }
        }

        return null;
    }

    private sealed record Entry(Type Type, Func<Component> Factory, Action<Component, FieldReader>? ReadFields);
}
