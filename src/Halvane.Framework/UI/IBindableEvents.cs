using Halvane.Engine.UI;

namespace Halvane.Framework.UI;

/// <summary>
/// A component with callback lists a form template binds to handlers of the form's logic, besides
/// the engine's buttons, sliders and toggles (which the form manager knows already). The form
/// manager resolves the lists' <see cref="UIEvent.Bindings"/> when it builds the form, so a binding
/// on such a component is checked like any other instead of being silently left unresolved.
/// </summary>
public interface IBindableEvents
{
    /// <summary>Appends the component's bindable callback lists.</summary>
    void GetBindableEvents(List<BindableEvent> events);
}

/// <summary>A named callback list of a widget: without a value, with a bool, or with a float.</summary>
public readonly struct BindableEvent
{
    public BindableEvent(string name, UIEvent uiEvent)
    {
        ArgumentNullException.ThrowIfNull(uiEvent);
        Name = name;
        Plain = uiEvent;
    }

    public BindableEvent(string name, UIEvent<bool> uiEvent)
    {
        ArgumentNullException.ThrowIfNull(uiEvent);
        Name = name;
        WithBool = uiEvent;
    }

    public BindableEvent(string name, UIEvent<float> uiEvent)
    {
        ArgumentNullException.ThrowIfNull(uiEvent);
        Name = name;
        WithFloat = uiEvent;
    }

    /// <summary>The list's field name in the template, for error messages ("click", "valueChanged").</summary>
    public string Name { get; }

    internal UIEvent? Plain { get; }

    internal UIEvent<bool>? WithBool { get; }

    internal UIEvent<float>? WithFloat { get; }

    internal IReadOnlyList<HandlerBinding> Bindings =>
        Plain?.Bindings ?? WithBool?.Bindings ?? WithFloat?.Bindings ?? (IReadOnlyList<HandlerBinding>)[];
}
