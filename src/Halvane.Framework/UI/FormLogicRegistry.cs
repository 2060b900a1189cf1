using System.Diagnostics.CodeAnalysis;

namespace Halvane.Framework.UI;

/// <summary>
/// The form logics a form template may name (<c>"logic": "GameForm"</c>), each registered by the game
/// under an explicit name. A template can only name a registered class, never a .NET type.
/// </summary>
public sealed class FormLogicRegistry
{
    private readonly Dictionary<string, (Type Type, Func<UIFormLogic> Factory)> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _widgets = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Declares a widget the game's code finds by its path ("ResultForm/Panel/NextLvBtn/Face": the
    /// form's root, named as its logic, then the path below it). Every form of that logic is
    /// checked for it when it is built, like its handler bindings: a template without it fails
    /// its load with an error naming the file and the path.
    /// </summary>
    public void RequireWidget(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || slash == path.Length - 1)
        {
            throw new ArgumentException($"The widget path '{path}' does not name a form and a widget below it.", nameof(path));
        }

        var logic = path[..slash];
        if (!_widgets.TryGetValue(logic, out var paths))
        {
            _widgets.Add(logic, paths = []);
        }

        if (!paths.Contains(path))
        {
            paths.Add(path);
        }
    }

    /// <summary>The widget paths declared for forms of the named logic (see <see cref="RequireWidget"/>).</summary>
    public IReadOnlyList<string> WidgetsOf(string name) => _widgets.TryGetValue(name, out var paths) ? paths : [];

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The class registered under the name, or none.</summary>
    public Type? TypeOf(string name) => _entries.TryGetValue(name, out var e) ? e.Type : null;

    /// <summary>A new, unattached logic of the named class, or none for an unknown name.</summary>
    internal UIFormLogic? Create(string name) => _entries.TryGetValue(name, out var e) ? e.Factory() : null;
}
