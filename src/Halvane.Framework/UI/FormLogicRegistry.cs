using System.Diagnostics.CodeAnalysis;

namespace Halvane.Framework;

/// <summary>
/// The form logics a form template may name (<c>"logic": "GameForm"</c>), each registered by the game
/// under an explicit name. A template can only name a registered class, never a .NET type.
/// </summary>
public sealed class FormLogicRegistry
{
    private readonly Dictionary<string, (Type Type, Func<UIFormLogic> Factory)> _entries = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _entries.Keys;

    /// <summary>Registers a form logic under a name; a name registered twice is a programming error.</summary>
    public void Register<[DynamicallyAccessedMembers(FormBinder.BoundMembers)] T>(string name)
        where T : UIFormLogic, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_entries.ContainsKey(name))
        {
            throw new InvalidOperationException($"The form logic name '{name}' is already registered.");
        }

        _entries.Add(name, (typeof(T), static () => new T()));
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The class registered under the name, or none.</summary>
    public Type? TypeOf(string name) => _entries.TryGetValue(name, out var e) ? e.Type : null;

    /// <summary>A new, unattached logic of the named class, or none for an unknown name.</summary>
    internal UIFormLogic? Create(string name) => _entries.TryGetValue(name, out var e) ? e.Factory() : null;
}
