namespace Halvane.Engine.UI;

/// <summary>What a handler binding passes to the handler.</summary>
public enum BindingArgumentKind
{
    /// <summary>No argument.</summary>
    None,

    /// <summary>A literal from the document: <see cref="HandlerBinding.Literal"/> (bool, int, float or string).</summary>
    Literal,

    /// <summary>A component of the widget's own object, of type <see cref="HandlerBinding.ComponentType"/>.</summary>
    Self,

    /// <summary>The widget's new value (a toggle's bool, a slider's float).</summary>
    Value,
}

/// <summary>
/// A press/release/click/value-changed entry as written in a form template: the name of a public
/// handler method of the form's logic and what to pass it. The form manager resolves it against
/// the logic when the form is built and refuses the template if the method or argument type does
/// not fit.
/// </summary>
public sealed record HandlerBinding(string Method, BindingArgumentKind Kind = BindingArgumentKind.None, object? Literal = null, string? ComponentType = null);

/// <summary>
/// A list of callbacks a widget invokes (a click list). Unresolved <see cref="Bindings"/> come from
/// the template; resolved callbacks are plain delegates, invoked in the order they were added.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _handlers = [];
    private readonly List<HandlerBinding> _bindings = [];

    public IReadOnlyList<HandlerBinding> Bindings => _bindings;

    public int Count => _handlers.Count;

    public void AddBinding(HandlerBinding binding) => _bindings.Add(binding);

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        for (var i = 0; i < _handlers.Count; i++)
        {
            _handlers[i]();
        }
    }
}

/// <summary>A callback list that carries the widget's new value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = [];
    private readonly List<HandlerBinding> _bindings = [];

    public IReadOnlyList<HandlerBinding> Bindings => _bindings;

    public int Count => _handlers.Count;

    public void AddBinding(HandlerBinding binding) => _bindings.Add(binding);

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        for (var i = 0; i < _handlers.Count; i++)
        {
            _handlers[i](value);
        }
    }
}
